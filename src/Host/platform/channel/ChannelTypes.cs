namespace Host.Channel;

/// <summary>The channel's record of a signed-in user.</summary>
public sealed class ChannelUser
{
    /// <summary>The channel's user id.</summary>
    public string userId = "";

    /// <summary>The account name.</summary>
    public string userName = "";

    /// <summary>The login token the game server checks with the account service; never logged.</summary>
    public string token = "";

    /// <summary>A text form without the token, for logs.</summary>
    public override string ToString() => $"user {userId} ({userName})";
}

/// <summary>A failure the channel reports: a short code and a message for people.</summary>
public sealed class ChannelError
{
    /// <summary>Short machine-readable reason ("wrong_password", "unreachable", ...).</summary>
    public string code = "";

    /// <summary>What went wrong, for people.</summary>
    public string message = "";

    /// <summary>Creates an error record.</summary>
    public ChannelError(string code, string message)
    {
        this.code = code ?? "";
        this.message = message ?? "";
    }

    /// <summary>The text form the event handler logs.</summary>
    public override string ToString() => $"{code}: {message}";
}

/// <summary>The role record of a role report; every value is text, numbers included.</summary>
public sealed class ChannelRole
{
    public string roleName = "", roleId = "", roleLevel = "", partyName = "", serverName = "", serverId = "", roleGender = "",
        rolePower = "", roleBalance = "", vipLevel = "", partyId = "", professionId = "", roleCreateTime = "", profession = "",
        partyRoleId = "", partyRoleName = "", friendList = "";

    /// <summary>The fields by name, as the account service stores them.</summary>
    public Dictionary<string, string> ToFields() => new()
    {
        ["roleName"] = roleName, ["roleId"] = roleId, ["roleLevel"] = roleLevel, ["partyName"] = partyName,
        ["serverName"] = serverName, ["serverId"] = serverId, ["roleGender"] = roleGender, ["rolePower"] = rolePower,
        ["roleBalance"] = roleBalance, ["vipLevel"] = vipLevel, ["partyId"] = partyId, ["professionId"] = professionId,
        ["roleCreateTime"] = roleCreateTime, ["profession"] = profession, ["partyRoleId"] = partyRoleId,
        ["partyRoleName"] = partyRoleName, ["friendList"] = friendList,
    };
}

/// <summary>Which role report is sent.</summary>
public enum RoleReportKind { Create, Enter, Update }

/// <summary>The channel's listener base: the SDK calls these on the main thread, one event per call.</summary>
public abstract class ChannelListener : Engine.Scene.Component
{
    public virtual void onInitSuccess() { }
    public virtual void onInitFailed(ChannelError error) { }
    public virtual void onLoginSuccess(ChannelUser user) { }
    public virtual void onSwitchAccountSuccess(ChannelUser user) { }
    public virtual void onLoginFailed(ChannelError error) { }
    public virtual void onLogoutSuccess() { }
    public virtual void onSucceed(string text) { }
    public virtual void onFailed(string text) { }
    public virtual void onExitSuccess() { }
    public virtual void onPrivaceAgree() { }
    public virtual void onPrivaceRefuse() { }
}
