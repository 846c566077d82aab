using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Scene;

namespace Host.Channel;

/// <summary>The desktop channel SDK: accounts of the channel's account service, its own dialogs, events to one listener on the main thread.</summary>
public static class DesktopChannel
{
    /// <summary>Most events kept while no listener is registered; the oldest goes first.</summary>
    public const int MaxPendingEvents = 64;

    private static ChannelListener _listener;
    private static ChannelUser _user;
    private static readonly Queue<Action<ChannelListener>> Pending = new();

    static DesktopChannel() => HostState.Join(typeof(DesktopChannel), Pending.Clear);

    /// <summary>The result of a login or registration: the user, or why not.</summary>
    public readonly record struct SignInResult(ChannelUser User, ChannelError Error);

    /// <summary>This channel shows an exit dialog of its own.</summary>
    public static bool HasExitDialog => true;

    /// <summary>The signed-in user's id, or empty.</summary>
    public static string CurrentUserId => _user?.userId ?? "";

    /// <summary>Registers the one listener; events that arrived before it are delivered now.</summary>
    public static void SetListener(ChannelListener listener)
    {
        _listener = listener;
        while (_listener != null && Pending.Count > 0) Deliver(Pending.Dequeue());
    }

    /// <summary>Initialises the channel (nothing remote to start: the account service is asked at login).</summary>
    public static void Init() => Raise(l => l.onInitSuccess());

    /// <summary>Shows the privacy agreement; its buttons raise the agree or refuse event.</summary>
    public static void ShowPrivacyAgreement() => ChannelDialogs.Instance?.ShowPrivacy();

    /// <summary>Shows the login panel.</summary>
    public static void Login() => ChannelDialogs.Instance?.ShowLogin(false);

    /// <summary>Opens the full user centre or the floating one.</summary>
    public static void OpenUserCenter(bool full) => ChannelDialogs.Instance?.ShowUserCenter(full, _user);

    /// <summary>The channel's exit dialog; confirming raises the exit-success event (without its dialogs the game goes on).</summary>
    public static void Exit() => ChannelDialogs.Instance?.ShowExit();

    /// <summary>Ends the application.</summary>
    public static void ExitGame() => Application.Quit();

    /// <summary>Ends the session here at once and tells the service; the logout event follows on the main thread.</summary>
    public static void Logout()
    {
        string token = _user?.token;
        _user = null;
        ChannelDialogs.Instance?.HideFloating();
        if (!string.IsNullOrEmpty(token)) _ = AccountClient.Post("logout", new JsonObject { ["token"] = token });
        Raise(l => l.onLogoutSuccess());
    }

    /// <summary>Asks the account service to sign in (or register); done gets the answer on the main thread.</summary>
    public static void SignIn(string name, string password, bool register, Action<SignInResult> done)
    {
        var main = World.Current.MainThread;
        var body = new JsonObject { ["name"] = name, ["password"] = password };
        Task.Run(async () =>
        {
            var answer = await AccountClient.Post(register ? "register" : "login", body).ConfigureAwait(false);
            var user = answer.Body == null ? null : AccountClient.UserOf(answer.Body);
            var result = answer.Error != null ? new SignInResult(null, answer.Error)
                : user == null ? new SignInResult(null, new ChannelError("bad_answer", "the account service's answer has no user"))
                : new SignInResult(user, null);
            main.Post(() => done(result));
        });
    }

    /// <summary>Records the signed-in user and raises the login (or account switch) event.</summary>
    public static void SignedIn(ChannelUser user, bool switching)
    {
        _user = user;
        if (switching) Raise(l => l.onSwitchAccountSuccess(user));
        else Raise(l => l.onLoginSuccess(user));
    }

    /// <summary>Sends a role report for the signed-in user; the outcome arrives as the succeed or failed event.</summary>
    public static void ReportRole(RoleReportKind kind, ChannelRole role)
    {
        string token = _user?.token;
        if (string.IsNullOrEmpty(token)) return;
        string name = kind.ToString().ToLowerInvariant();
        var fields = new JsonObject();
        foreach (var (k, v) in role.ToFields()) fields[k] = v ?? "";
        var body = new JsonObject { ["token"] = token, ["kind"] = name, ["role"] = fields };
        if (Interlocked.Increment(ref _roleReportsWaiting) > MaxWaitingRoleReports)
        {
            Interlocked.Decrement(ref _roleReportsWaiting);
            Raise(l => l.onFailed("role report " + name + ": too many reports waiting"));
            return;
        }
        // One after another: the service must see "create" before "enter".
        lock (RoleGate)
            _roleReports = _roleReports.ContinueWith(async _ =>
            {
                try
                {
                    var answer = await AccountClient.Post("role", body).ConfigureAwait(false);
                    if (answer.Error == null) Raise(l => l.onSucceed("role report " + name));
                    else Raise(l => l.onFailed("role report " + name + ": " + answer.Error));
                }
                finally { Interlocked.Decrement(ref _roleReportsWaiting); }
            }, TaskScheduler.Default).Unwrap();
    }

    // Role reports go out in order, a bounded number at a time.
    private const int MaxWaitingRoleReports = 32;
    private static readonly object RoleGate = new();
    private static Task _roleReports = Task.CompletedTask;
    private static int _roleReportsWaiting;

    /// <summary>Queues an event for the listener on the main thread (from any thread).</summary>
    public static void Raise(Action<ChannelListener> call) => World.Current.MainThread.Post(() => Deliver(call));

    private static void Deliver(Action<ChannelListener> call)
    {
        if (_listener == null)
        {
            if (Pending.Count >= MaxPendingEvents)
            {
                Pending.Dequeue();
                Log.Error("[ChannelSDK] no listener: the oldest undelivered event was dropped");
            }
            Pending.Enqueue(call);
            return;
        }
        try { call(_listener); }
        catch (Exception e) { EngineLog.Error("[ChannelSDK] a listener failed on an event: " + e.Message); }
    }
}
