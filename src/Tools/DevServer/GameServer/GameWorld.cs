using DevServer.GameServer.Proto;

namespace DevServer.GameServer;

/// <summary>The sample game's state shared by every connection: accounts and their players.</summary>
public sealed class GameWorld
{
    private readonly object gate = new();
    private readonly Dictionary<string, Player> players = new(StringComparer.Ordinal);
    private long nextPlayerId = 10001;

    /// <summary>One account's player.</summary>
    internal sealed class Player
    {
        public long Id;
        public string Account;
        public string Token;
        public readonly Dictionary<int, int[]> Lineups = new();
    }

    /// <summary>The generals every new player starts with.</summary>
    public static readonly IReadOnlyList<General> StartingGenerals =
    [
        new General { Id = 1, Name = "Liu Bei", Faction = Faction.Shu, TroopType = TroopType.Infantry, Level = 10, Attack = 78, Defence = 80 },
        new General { Id = 2, Name = "Guan Yu", Faction = Faction.Shu, TroopType = TroopType.Cavalry, Level = 12, Attack = 97, Defence = 85 },
        new General { Id = 3, Name = "Zhang Fei", Faction = Faction.Shu, TroopType = TroopType.Spearman, Level = 11, Attack = 95, Defence = 70 },
        new General { Id = 4, Name = "Zhuge Liang", Faction = Faction.Shu, TroopType = TroopType.Archer, Level = 12, Attack = 70, Defence = 75 },
        new General { Id = 5, Name = "Zhao Yun", Faction = Faction.Shu, TroopType = TroopType.Cavalry, Level = 11, Attack = 93, Defence = 88 },
        new General { Id = 6, Name = "Huang Zhong", Faction = Faction.Shu, TroopType = TroopType.Archer, Level = 9, Attack = 91, Defence = 65 },
    ];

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
        lock (gate)
        {
            if (players.TryGetValue(account, out var known))
            {
                if (known.Token == token) return known;
                error = "wrong token for account " + account;
                return null;
            }
            var player = new Player { Id = nextPlayerId++, Account = account, Token = token };
            players.Add(account, player);
            return player;
        }
    }

    /// <summary>Copies the player's state into an answer.</summary>
    internal PlayerResponse Describe(Player player)
    {
        var answer = new PlayerResponse { PlayerId = player.Id, Name = player.Account, Level = 1, Gold = 5000 };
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
        int ours = ids.Sum(id => StartingGenerals[id - 1].Attack + StartingGenerals[id - 1].Defence) ;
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
