using Engine.Prefs;
using Engine.Scene;
using Host.Channel;

namespace Host;

/// <summary>The channel SDK's facade for the main object and the scripts: initialisation, login, role reports, user centre, logout, exit.</summary>
public static class SDKManager
{
    /// <summary>Stored preference: 1 once the player accepted the privacy agreement.</summary>
    public const string PrivacyAgreeKey = "PrivaceAgree";

    /// <summary>The SDK reported a successful initialisation.</summary>
    [Lua.Binding.LuaReadOnly]
    public static bool sbInitialized;

    /// <summary>A channel user is logged in.</summary>
    [Lua.Binding.LuaReadOnly]
    public static bool sbLogin;

    /// <summary>The login panel was requested and no login or account switch has succeeded since.</summary>
    [Lua.Binding.LuaReadOnly]
    public static bool sbShowSDKLoginPanel;

    /// <summary>The record of the last successful login or account switch.</summary>
    [Lua.Binding.LuaHide]
    public static ChannelUser sUserInfo;

    static SDKManager() => HostState.Join(typeof(SDKManager));

    private static bool Ready => sbInitialized && sbLogin;

    /// <summary>Starts the SDK: directly once the privacy agreement is stored, else the agreement first.</summary>
    public static void InitSDK()
    {
        if (sbInitialized) return;
        Log.Message("[SDKManager] Initializing SDK]");
        SDKEventHandle.Ensure();
        if (PlayerPrefs.GetInt(PrivacyAgreeKey, 0) == 1) DesktopChannel.Init();
        else DesktopChannel.ShowPrivacyAgreement();
    }

    /// <summary>Shows the channel's login panel once (until a login or account switch succeeds).</summary>
    public static void SDKLogin()
    {
        if (!sbInitialized || sbLogin || sbShowSDKLoginPanel) return;
        Log.Message("[SDKManager] SDKLogin]");
        DesktopChannel.Login();
        sbShowSDKLoginPanel = true;
    }

    /// <summary>Role report: a role was created.</summary>
    public static void CreateRole(string roleBalance, string roleID, string roleLevel, string roleName, string partyName, string serverID,
        string serverName, string vipLevel, string roleCreateTime, string roleGender, string rolePower, string partyId, string professionId,
        string profession, string partyRoleId, string partyRoleName, string friendList)
    {
        if (!Ready) return;
        Log.Message("[SDKManager] CreateRole]");
        DesktopChannel.ReportRole(RoleReportKind.Create, Role(roleBalance, roleID, roleLevel, roleName, partyName, serverID, serverName, vipLevel,
            roleCreateTime, roleGender, rolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendList));
    }

    /// <summary>Role report: the role entered the game.</summary>
    public static void EnterGame(string roleBalance, string roleID, string roleLevel, string roleName, string partyName, string serverID,
        string serverName, string vipLevel, string roleCreateTime, string roleGender, string rolePower, string partyId, string professionId,
        string profession, string partyRoleId, string partyRoleName, string friendList)
    {
        if (!Ready) return;
        Log.Message("[SDKManager] EnterGame]");
        DesktopChannel.ReportRole(RoleReportKind.Enter, Role(roleBalance, roleID, roleLevel, roleName, partyName, serverID, serverName, vipLevel,
            roleCreateTime, roleGender, rolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendList));
    }

    /// <summary>Role report: the role changed (a level up).</summary>
    public static void UpdateRole(string roleBalance, string roleID, string roleLevel, string roleName, string partyName, string serverID,
        string serverName, string vipLevel, string roleCreateTime, string roleGender, string rolePower, string partyId, string professionId,
        string profession, string partyRoleId, string partyRoleName, string friendList)
    {
        if (!Ready) return;
        Log.Message("[SDKManager] UpdateRole]");
        DesktopChannel.ReportRole(RoleReportKind.Update, Role(roleBalance, roleID, roleLevel, roleName, partyName, serverID, serverName, vipLevel,
            roleCreateTime, roleGender, rolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendList));
    }

    private static ChannelRole Role(string roleBalance, string roleID, string roleLevel, string roleName, string partyName, string serverID,
        string serverName, string vipLevel, string roleCreateTime, string roleGender, string rolePower, string partyId, string professionId,
        string profession, string partyRoleId, string partyRoleName, string friendList) => new()
    {
        roleBalance = roleBalance, roleId = roleID, roleLevel = roleLevel, roleName = roleName, partyName = partyName, serverId = serverID,
        serverName = serverName, vipLevel = vipLevel, roleCreateTime = roleCreateTime, roleGender = roleGender, rolePower = rolePower,
        partyId = partyId, professionId = professionId, profession = profession, partyRoleId = partyRoleId, partyRoleName = partyRoleName,
        friendList = friendList,
    };

    /// <summary>Opens the full user centre for 1, the floating one for any other value.</summary>
    public static void OpenUserCenter(int openType)
    {
        if (!Ready) return;
        Log.Message("[SDKManager] OpenUserCenter] openType: " + openType);
        DesktopChannel.OpenUserCenter(openType == 1);
    }

    /// <summary>Logs the channel user out; the logout event follows.</summary>
    public static void SDKLogout()
    {
        if (!Ready) return;
        Log.Message("[SDKManager] SDKLogout]");
        DesktopChannel.Logout();
    }

    /// <summary>The back key: the channel's exit dialog, or the scripts' own confirmation.</summary>
    public static void ExitSDK()
    {
        if (!sbInitialized) return;
        Log.Message("[SDKManager] ExitSDK]");
        if (DesktopChannel.HasExitDialog || SDKEventHandle.ScriptLua() == null) DesktopChannel.Exit();
        else SDKEventHandle.CallScript("onExitSDK");
    }

    /// <summary>The channel's exit.</summary>
    public static void Exit() => DesktopChannel.Exit();

    /// <summary>The logged-in user's id; empty unless initialised and logged in.</summary>
    public static string GetSDKUserID()
    {
        Log.Message("[SDKManager] GetSDKUserID]");
        if (!Ready) return "";
        return sUserInfo != null ? sUserInfo.userId : DesktopChannel.CurrentUserId;
    }

    /// <summary>The login token of the held record; empty otherwise.</summary>
    public static string GetSDKLoginToken()
    {
        Log.Message("[SDKManager] GetSDKLoginToken]");
        return Ready && sUserInfo != null ? sUserInfo.token : "";
    }

    /// <summary>The user name of the held record; empty otherwise.</summary>
    public static string GetSDKUserName()
    {
        Log.Message("[SDKManager] GetSDKUserName]");
        return Ready && sUserInfo != null ? sUserInfo.userName : "";
    }

    /// <summary>The channel's id.</summary>
    public static string GetSDKChannelID()
    {
        Log.Message("[SDKManager] GetSDKChannelID]");
        return "955";
    }

    /// <summary>The channel's traits.</summary>
    public static string GetSDKChannelTraits() => "zorvelstore";
}

/// <summary>The boot's view of the channel SDK.</summary>
internal sealed class ChannelSdk : IChannelSdk
{
    public void InitSDK() => SDKManager.InitSDK();
    public void ExitSDK() => SDKManager.ExitSDK();
}
