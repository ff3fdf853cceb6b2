using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot.Data;

/// <summary>
/// The player's progress, kept in the shell's save record: the map and wave to play, the score
/// and the counts. It is saved when a wave is cleared, a map is entered and the hero falls,
/// so a restart continues where the run stood.
/// </summary>
public sealed class Progress
{
    public const string Version = "tessinhot-1";

    public int MapId { get; set; } = 1;
    /// <summary>The wave to play next on the map (1 = the first).</summary>
    public int Wave { get; set; } = 1;
    /// <summary>How many times the maps were all played through; monsters grow tougher with it.</summary>
    public int Round { get; set; }
    public int Score { get; set; }
    public int Kills { get; set; }
    public int Bosses { get; set; }
    public int Deaths { get; set; }
    public int Hp { get; set; }
    public int BestScore { get; set; }
    public int PlaySeconds { get; set; }
    public bool LoggedIn { get; set; }
    /// <summary>True when this progress came from the save file.</summary>
    public bool Continued { get; private set; }

    public static Progress Load()
    {
        SaveData? saved;
        try { saved = GameSaveData.read(); }
        catch (Exception e)
        {
            Log.Warning($"tessinhot: the save file cannot be read ({e.Message}); a new game starts");
            saved = null;
        }
        if (saved == null || saved.version != Version || saved.mapid <= 0) return new Progress();
        var p = new Progress
        {
            MapId = saved.mapid, Wave = Math.Max(1, saved.lv), Round = saved.mpid, Score = saved.addGold,
            Kills = saved.killCount, Bosses = saved.killBoss, Deaths = saved.deadcount, Hp = saved.hp,
            PlaySeconds = saved.gametime, Continued = true,
        };
        foreach (var item in saved.data)
        {
            var parts = item.Split('=');
            if (parts.Length != 2) continue;
            if (parts[0] == "best" && int.TryParse(parts[1], out int best)) p.BestScore = best;
            if (parts[0] == "login") p.LoggedIn = parts[1] == "1";
        }
        return p;
    }

    public void Save()
    {
        BestScore = Math.Max(BestScore, Score);
        var record = new SaveData
        {
            version = Version, mapid = MapId, lv = Wave, mpid = Round, addGold = Score, killCount = Kills,
            killBoss = Bosses, deadcount = Deaths, hp = Hp, gametime = PlaySeconds,
        };
        record.data.Add("best=" + BestScore);
        record.data.Add("login=" + (LoggedIn ? "1" : "0"));
        GameSaveData.save(record);
    }

    /// <summary>A fresh run that keeps the best score and the login.</summary>
    public Progress NewRun() => new() { BestScore = Math.Max(BestScore, Score), LoggedIn = LoggedIn };
}
