using System.Text.Json;
using Engine.Core;

namespace Host;

public partial class ConfigManager
{
    /// <summary>Fetches the channel configuration from the servers in order; every failure ends in a retry box.</summary>
    public void Load(string[] urls, Action completeCallback, Action errorCallback)
    {
        if (!Application.internetReachable())
        {
            ShowRetryBox("internetUnreachable", () => Load(urls, completeCallback, errorCallback));
            return;
        }
        mDomainList = urls ?? Array.Empty<string>();
        if (mDomainList.Length == 0)
        {
            Log.Error("ConfigManager.Load: no configuration server configured");
            ShowRetryBox("readRemoteConfigFail2", () => Load(urls, completeCallback, errorCallback));
            return;
        }
        // The position is never reset, but a shorter list must not push it out of range.
        if (mDomainIndex >= mDomainList.Length) mDomainIndex = mDomainList.Length - 1;
        string url = BuildConfigUrl(mDomainList[mDomainIndex]);
        mCurrentUrl = url;
        RetryDoLoad(url, completeCallback, errorCallback);
    }

    /// <summary>Fetches one complete URL first, then falls over along the stored server list.</summary>
    public void Load(string url, Action completeCallback, Action errorCallback)
    {
        if (!Application.internetReachable())
        {
            ShowRetryBox("internetUnreachable", () => Load(url, completeCallback, errorCallback));
            return;
        }
        RetryDoLoad(url, completeCallback, errorCallback);
    }

    /// <summary>One attempt with the fall-over rules attached.</summary>
    public void RetryDoLoad(string url, Action complete, Action error)
    {
        DoLoad(url, () =>
        {
            // A single-URL fetch without a stored list has no domain to record.
            if (mDomainIndex < mDomainList.Length) Main.mChannelsConfigDomain = mDomainList[mDomainIndex];
            CompleteOrFail(complete, error);
        }, () =>
        {
            if (mDomainIndex < mDomainList.Length - 1)
            {
                mDomainIndex += 1;
                string next = BuildConfigUrl(mDomainList[mDomainIndex]);
                mCurrentUrl = next;
                RetryDoLoad(next, complete, error);
                return;
            }
            ShowRetryBox("readRemoteConfigFail2", () => RetryDoLoad(url, complete, error));
        });
    }

    /// <summary>One request and parse; the previous document stays when no text came back.</summary>
    public void DoLoad(string url, Action onSuccess, Action onFailure)
    {
        Log.Message(url);
        string text = WebRequest.Get(url);
        if (text == null)
        {
            onFailure?.Invoke();
            return;
        }
        try
        {
            jsonData = ConfigDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error(e.Message);
            jsonData = null;
            onFailure?.Invoke();
            return;
        }
        if (jsonData == null) onFailure?.Invoke();
        else onSuccess?.Invoke();
    }

    // A document the host cannot act on ends in the error action (the exit window), never in an exception out of the boot.
    private static void CompleteOrFail(Action complete, Action error)
    {
        try { complete?.Invoke(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException or FormatException or InvalidCastException)
        {
            EngineLog.Error("BOOT: the channel configuration could not be used: " + e);
            error?.Invoke();
        }
    }

    private void ShowRetryBox(string textKey, Action retry)
    {
        var box = AssetUpdateMessage.Instance;
        if (box == null)
        {
            Log.Error("ConfigManager: no message box to show " + textKey);
            return;
        }
        box.Show();
        box.SetMessage(GetLocalText(textKey));
        box.SetConfirmCallback(retry);
    }
}
