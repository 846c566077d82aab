using System.Security.Cryptography;
using System.Text;

namespace DevServer.Accounts;

/// <summary>Why an account operation was refused.</summary>
public enum AccountRefusal { None, BadInput, Taken, Unknown, WrongPassword, BadToken, Full }

/// <summary>Accounts of the channel: salted PBKDF2-SHA256 password hashes, random expiring login tokens, role reports per account.</summary>
public sealed class AccountStore
{
    /// <summary>PBKDF2 rounds; well above the 100,000 floor so a stolen table is slow to attack.</summary>
    public const int Iterations = 210_000;

    /// <summary>Most accounts, live tokens and role reports per account kept (a flood cannot exhaust the server).</summary>
    public const int MaxAccounts = 10_000, MaxTokens = 20_000, MaxRolesPerAccount = 100;

    /// <summary>Longest account name and password accepted, in characters.</summary>
    public const int MaxNameChars = 24, MaxPasswordChars = 64;

    private const int SaltBytes = 16, HashBytes = 32, TokenBytes = 32;

    private sealed class Account
    {
        public string UserId, Name;
        public byte[] Salt, Hash;
        public readonly List<RoleReport> Roles = new();
    }

    private readonly struct Session(string userId, DateTime expires)
    {
        public readonly string UserId = userId;
        public readonly DateTime Expires = expires;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Account> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Account> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Session> _tokens = new(StringComparer.Ordinal);
    private int _nextId = 100001;

    /// <summary>How long a login token stays valid.</summary>
    public TimeSpan TokenLifetime = TimeSpan.FromHours(12);

    /// <summary>The clock (tests move it to expire tokens).</summary>
    public Func<DateTime> Now = () => DateTime.UtcNow;

    /// <summary>Told every token issued (tests check that none leaks into a log).</summary>
    public event Action<string> TokenIssued;

    /// <summary>A signed-in user as the service answers it.</summary>
    public sealed record Login(string UserId, string UserName, string Token, DateTime Expires);

    /// <summary>Creates an account and signs it in; registering an existing account with its own password just signs it in.</summary>
    public AccountRefusal Register(string name, string password, out Login login)
    {
        login = null;
        if (!ValidName(name) || !ValidPassword(password)) return AccountRefusal.BadInput;
        bool exists;
        lock (_gate) exists = _byName.ContainsKey(name);
        if (exists) return SignIn(name, password, out login) == AccountRefusal.None ? AccountRefusal.None : AccountRefusal.Taken;
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = HashOf(password, salt);
        lock (_gate)
        {
            if (_byName.ContainsKey(name)) return AccountRefusal.Taken;
            if (_byName.Count >= MaxAccounts) return AccountRefusal.Full;
            var a = new Account { UserId = (_nextId++).ToString(), Name = name, Salt = salt, Hash = hash };
            _byName[name] = a;
            _byId[a.UserId] = a;
            login = IssueLocked(a);
        }
        return AccountRefusal.None;
    }

    /// <summary>Checks the password and signs the account in with a fresh token.</summary>
    public AccountRefusal SignIn(string name, string password, out Login login)
    {
        login = null;
        if (!ValidName(name) || password == null || password.Length > MaxPasswordChars) return AccountRefusal.BadInput;
        Account a;
        lock (_gate) _byName.TryGetValue(name, out a);
        if (a == null) return AccountRefusal.Unknown;
        if (!CryptographicOperations.FixedTimeEquals(HashOf(password, a.Salt), a.Hash)) return AccountRefusal.WrongPassword;
        lock (_gate) login = IssueLocked(a);
        return AccountRefusal.None;
    }

    /// <summary>The account a live token belongs to, or null for an unknown, forged or expired one.</summary>
    public (string UserId, string UserName)? Verify(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        lock (_gate)
        {
            if (!_tokens.TryGetValue(token, out var s)) return null;
            if (s.Expires <= Now())
            {
                _tokens.Remove(token);
                return null;
            }
            var a = _byId[s.UserId];
            return (a.UserId, a.Name);
        }
    }

    /// <summary>Ends a token's session; false when it was not live.</summary>
    public bool SignOut(string token)
    {
        if (string.IsNullOrEmpty(token)) return false;
        lock (_gate) return _tokens.Remove(token);
    }

    /// <summary>Stores a role report for the token's account (the oldest goes when the account holds the most).</summary>
    public AccountRefusal ReportRole(string token, RoleReport report)
    {
        var who = Verify(token);
        if (who == null) return AccountRefusal.BadToken;
        if (report == null) return AccountRefusal.BadInput;
        lock (_gate)
        {
            var roles = _byId[who.Value.UserId].Roles;
            if (roles.Count >= MaxRolesPerAccount) roles.RemoveAt(0);
            roles.Add(report);
        }
        return AccountRefusal.None;
    }

    /// <summary>The role reports stored for an account, oldest first (empty for an unknown name).</summary>
    public IReadOnlyList<RoleReport> RolesOf(string name)
    {
        lock (_gate) return _byName.TryGetValue(name ?? "", out var a) ? a.Roles.ToArray() : Array.Empty<RoleReport>();
    }

    /// <summary>The stored salt and hash of an account (tests check no password is kept).</summary>
    public (byte[] Salt, byte[] Hash)? StoredSecret(string name)
    {
        lock (_gate) return _byName.TryGetValue(name ?? "", out var a) ? (a.Salt, a.Hash) : null;
    }

    private Login IssueLocked(Account a)
    {
        if (_tokens.Count >= MaxTokens) DropExpiredOrOldestLocked();
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(TokenBytes)).ToLowerInvariant();
        var expires = Now() + TokenLifetime;
        _tokens[token] = new Session(a.UserId, expires);
        TokenIssued?.Invoke(token);
        return new Login(a.UserId, a.Name, token, expires);
    }

    private void DropExpiredOrOldestLocked()
    {
        var now = Now();
        foreach (var k in _tokens.Where(p => p.Value.Expires <= now).Select(p => p.Key).ToList()) _tokens.Remove(k);
        if (_tokens.Count < MaxTokens) return;
        _tokens.Remove(_tokens.MinBy(p => p.Value.Expires).Key);
    }

    private static byte[] HashOf(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);

    private static bool ValidName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxNameChars && name.Trim() == name && !name.Any(char.IsControl);

    private static bool ValidPassword(string password) =>
        password != null && password.Length >= 4 && password.Length <= MaxPasswordChars;
}

/// <summary>One role report: its kind ("create", "enter", "update") and the role's fields as the game sent them.</summary>
public sealed record RoleReport(string Kind, IReadOnlyDictionary<string, string> Fields);
