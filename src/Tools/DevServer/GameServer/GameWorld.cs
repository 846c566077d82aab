using DevServer.GameServer.Proto;

namespace DevServer.GameServer;

/// <summary>The sample game's state shared by every connection: accounts and their players.</summary>
public sealed class GameWorld
{
    private readonly object gate = new();
    private readonly Dictionary<string, Player> players = new(StringComparer.Ordinal);
    private long nextPlayerId = 10001;

    /// <summary>The channel's accounts; when set, a login needs a live token of that account (the standalone server keeps one fixed token per account).</summary>
    public Accounts.AccountStore Accounts;

    /// <summary>One account's player.</summary>
    internal sealed class Player
    {
        public long Id;
        public string Account;
        public string Token;
        public readonly Dictionary<int, int[]> Lineups = new();
    }

    /// <summary>The generals every new player starts with; ids run from 1 without gaps (battles index by id).</summary>
    public static readonly IReadOnlyList<General> StartingGenerals =
    [
        new General { Id = 1, Name = "Liu Bei", Faction = Faction.Shu, TroopType = TroopType.Infantry, Level = 10, Attack = 78, Defence = 80 },
        new General { Id = 2, Name = "Guan Yu", Faction = Faction.Shu, TroopType = TroopType.Cavalry, Level = 12, Attack = 97, Defence = 85 },
        new General { Id = 3, Name = "Zhang Fei", Faction = Faction.Shu, TroopType = TroopType.Spearman, Level = 11, Attack = 95, Defence = 70 },
        new General { Id = 4, Name = "Zhuge Liang", Faction = Faction.Shu, TroopType = TroopType.Archer, Level = 12, Attack = 70, Defence = 75 },
        new General { Id = 5, Name = "Zhao Yun", Faction = Faction.Shu, TroopType = TroopType.Cavalry, Level = 11, Attack = 93, Defence = 88 },
        new General { Id = 6, Name = "Huang Zhong", Faction = Faction.Shu, TroopType = TroopType.Archer, Level = 9, Attack = 91, Defence = 65 },
        new General { Id = 7, Name = "Cao Cao", Faction = Faction.Wei, TroopType = TroopType.Cavalry, Level = 12, Attack = 82, Defence = 84 },
        new General { Id = 8, Name = "Xiahou Dun", Faction = Faction.Wei, TroopType = TroopType.Spearman, Level = 10, Attack = 90, Defence = 78 },
        new General { Id = 9, Name = "Zhang Liao", Faction = Faction.Wei, TroopType = TroopType.Cavalry, Level = 11, Attack = 92, Defence = 80 },
        new General { Id = 10, Name = "Xu Chu", Faction = Faction.Wei, TroopType = TroopType.Infantry, Level = 9, Attack = 93, Defence = 82 },
        new General { Id = 11, Name = "Sima Yi", Faction = Faction.Wei, TroopType = TroopType.Archer, Level = 12, Attack = 72, Defence = 86 },
        new General { Id = 12, Name = "Dian Wei", Faction = Faction.Wei, TroopType = TroopType.Infantry, Level = 8, Attack = 95, Defence = 74 },
        new General { Id = 13, Name = "Sun Quan", Faction = Faction.Wu, TroopType = TroopType.Infantry, Level = 11, Attack = 74, Defence = 83 },
        new General { Id = 14, Name = "Zhou Yu", Faction = Faction.Wu, TroopType = TroopType.Archer, Level = 12, Attack = 80, Defence = 76 },
        new General { Id = 15, Name = "Lu Meng", Faction = Faction.Wu, TroopType = TroopType.Spearman, Level = 10, Attack = 83, Defence = 79 },
        new General { Id = 16, Name = "Gan Ning", Faction = Faction.Wu, TroopType = TroopType.Cavalry, Level = 9, Attack = 91, Defence = 70 },
        new General { Id = 17, Name = "Taishi Ci", Faction = Faction.Wu, TroopType = TroopType.Archer, Level = 10, Attack = 89, Defence = 73 },
        new General { Id = 18, Name = "Lu Xun", Faction = Faction.Wu, TroopType = TroopType.Infantry, Level = 11, Attack = 76, Defence = 81 },
        new General { Id = 19, Name = "Lu Bu", Faction = Faction.Qun, TroopType = TroopType.Cavalry, Level = 15, Attack = 100, Defence = 72 },
        new General { Id = 20, Name = "Diao Chan", Faction = Faction.Qun, TroopType = TroopType.Archer, Level = 8, Attack = 55, Defence = 60 },
        new General { Id = 21, Name = "Yuan Shao", Faction = Faction.Qun, TroopType = TroopType.Infantry, Level = 10, Attack = 70, Defence = 78 },
        new General { Id = 22, Name = "Dong Zhuo", Faction = Faction.Qun, TroopType = TroopType.Spearman, Level = 9, Attack = 84, Defence = 88 },
        new General { Id = 23, Name = "Hua Xiong", Faction = Faction.Qun, TroopType = TroopType.Cavalry, Level = 7, Attack = 86, Defence = 69 },
        new General { Id = 24, Name = "Zhang Jiao", Faction = Faction.Qun, TroopType = TroopType.Archer, Level = 10, Attack = 68, Defence = 66 },
    ];

    /// <summary>Resources every new player starts with.</summary>
    public const long StartingGold = 5000, StartingGrain = 12000, StartingTroops = 800;

    /// <summary>Logs an account in: the first login sets its token, later logins must present the same one.</summary>
    internal Player Login(string account, string token, out string error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(account) || account.Length > 64)
        {
            error = "account must be 1 to 64 characters";
            return null;
        }
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            error = "token must be 1 to 256 characters";
            return null;
        }
        if (Accounts != null && !TokenConfirmed(account, token, out error)) return null;
        lock (gate)
        {
            if (players.TryGetValue(account, out var known))
            {
                if (Accounts != null || known.Token == token) return known;
                error = "wrong token for account " + account;
                return null;
            }
            var player = new Player { Id = nextPlayerId++, Account = account, Token = token };
            players.Add(account, player);
            return player;
        }
    }

    private bool TokenConfirmed(string account, string token, out string error)
    {
        var who = Accounts.Verify(token);
        error = who == null ? "the login token is not valid (unknown or expired)"
            : who.Value.UserName != account ? "the login token belongs to another account" : null;
        return error == null;
    }

    /// <summary>Copies the player's state into an answer.</summary>
    internal PlayerResponse Describe(Player player)
    {
        var answer = new PlayerResponse { PlayerId = player.Id, Name = player.Account, Level = 1, Gold = StartingGold, Grain = StartingGrain, Troops = StartingTroops };
        answer.Generals.AddRange(StartingGenerals);
        lock (gate)
        {
            foreach (var (team, ids) in player.Lineups.OrderBy(p => p.Key))
            {
                var lineup = new Lineup { TeamId = team };
                lineup.GeneralIds.AddRange(ids);
                answer.Lineups.Add(lineup);
            }
        }
        return answer;
    }

    /// <summary>Stores a line-up of 1 to 5 distinct owned generals in team 1 to 3; null on success, else why not.</summary>
    internal string SaveLineup(Player player, Lineup lineup)
    {
        if (lineup == null) return "lineup missing";
        if (lineup.TeamId < 1 || lineup.TeamId > 3) return "team_id must be 1 to 3";
        var ids = lineup.GeneralIds.ToArray();
        if (ids.Length < 1 || ids.Length > 5) return "a lineup has 1 to 5 generals";
        if (ids.Distinct().Count() != ids.Length) return "a general appears twice";
        if (ids.Any(id => StartingGenerals.All(g => g.Id != id))) return "unknown general";
        lock (gate) player.Lineups[lineup.TeamId] = ids;
        return null;
    }

    /// <summary>Fights a stage with a saved line-up; rounds are drawn from the stage and line-up, so a replay gives the same result.</summary>
    internal BattleResponse Battle(Player player, int teamId, int stageId)
    {
        int[] ids;
        lock (gate)
        {
            if (!player.Lineups.TryGetValue(teamId, out ids)) return new BattleResponse { Error = "no lineup saved for team " + teamId };
        }
        if (stageId < 1 || stageId > 100) return new BattleResponse { Error = "stage_id must be 1 to 100" };
        var random = new Random(stageId * 7919 + ids.Sum());
        int enemy = 200 + stageId * 60;
        int ours = ids.Sum(id => StartingGenerals[id - 1].Attack + StartingGenerals[id - 1].Defence);
        var answer = new BattleResponse();
        int enemyLeft = enemy, oursLeft = ours;
        for (int round = 1; round <= 10 && enemyLeft > 0 && oursLeft > 0; round++)
        {
            int attacker = ids[random.Next(ids.Length)];
            int damage = StartingGenerals[attacker - 1].Attack / 2 + random.Next(20);
            enemyLeft -= damage;
            oursLeft -= 20 + stageId * 3 + random.Next(10);
            answer.Rounds.Add(new BattleRound { Round = round, AttackerId = attacker, DefenderId = 1000 + stageId, Damage = damage });
        }
        answer.Win = enemyLeft <= 0 || (oursLeft > 0 && oursLeft * enemy > enemyLeft * ours);
        return answer;
    }
}
