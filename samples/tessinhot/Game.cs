/*
 * Runs one session of the arena and decides by State which parts of it act. Start builds a Game;
 * its constructor loads the tables and the progress, makes the menus and calls EnterMap, which
 * creates the arena, hero, horde, shots, pickups and wave director and subscribes to their events.
 * From then on Frame moves the fight, the camera and the HUD, while Step settles shot hits, and
 * the events return as score, sounds and changes of State. Progress is the shared record these
 * handlers alter and Save writes; Save reads the hero, so EnterMap must create one first.
 */
using System.Collections;
using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;
using tessinhot.Data;
using tessinhot.Fx;
using tessinhot.Ui;
using tessinhot.World;

namespace tessinhot;

/// <summary>
/// The fight moves in Playing alone. Paused is entered and left by TogglePause; Down is left by
/// ReviveHero or by entering a map.
/// </summary>
public enum GameState { Playing, Paused, Down }

/// <summary>
/// One session of the arena: the tables, the progress, the map with its hero, monsters, shots
/// and rewards, the HUD and the menus. The shell's frame tick drives the play, its fixed step
/// the hits that the physics reports through the trigger lists.
/// </summary>
public sealed class Game
{
    /// <summary>
    /// World units kept free above the map for the HUD; PlaceCamera widens the view by this much
    /// and shifts it up by half.
    /// </summary>
    private const float HudBand = 0.7f;
    /// <summary>
    /// Counted in seconds of play, since the timer grows only in Play, and started again by every
    /// Save.
    /// </summary>
    private const float AutoSaveSeconds = 20;

    private readonly Node _ui;
    private readonly Node _world;
    private readonly Library _library;
    private readonly Sfx _sfx;
    private readonly CameraShake _shake = new();
    private readonly Bursts _bursts;
    private readonly Hud _hud;
    private readonly MenuPanel _pause;
    private readonly MenuPanel _over;
    private readonly Button _reviveButton;
    /// <summary>
    /// The login buttons of both menus, so that OnLoggedIn changes them together.
    /// </summary>
    private readonly List<Button> _loginButtons = new();
    /// <summary>
    /// This and the five fields below are replaced as a set by EnterMap, first from the
    /// constructor; a reference kept elsewhere goes stale when the map changes.
    /// </summary>
    private Arena _arena = null!;
    private Hero _hero = null!;
    private Horde _horde = null!;
    private Shots _shots = null!;
    private Pickups _pickups = null!;
    private WaveDirector _waves = null!;
    private float _sinceSave;
    /// <summary>
    /// Play time not yet moved into Progress; between saves it also carries the fraction of a
    /// second.
    /// </summary>
    private float _playSeconds;
    /// <summary>
    /// Set by a revival and cleared only by EnterMap, so the hero can be revived once per entry
    /// into a map.
    /// </summary>
    private bool _revivedThisLife;
    /// <summary>
    /// Once set it stays set, through new maps and restarts: waves stop advancing and the hero
    /// takes no damage.
    /// </summary>
    private StressRun? _stress;

    public static Game? Current { get; private set; }

    public GameTables Tables { get; }
    public Progress Progress { get; private set; }
    public Account Account { get; }
    public Revive Revive { get; }
    public GameState State { get; private set; }
    public string News { get; }

    public static void Start(SceneObject ui, SceneObject sceneRoot)
    {
        // Cleared first, so that the entry points find no game, rather than the former one, while
        // the new one is built or if building it throws.
        Current = null;
        Current = new Game(ui, sceneRoot);
    }

    private Game(SceneObject ui, SceneObject sceneRoot)
    {
        _ui = ui.Node;
        ui.GetComponent<Canvas>()?.ScaleToShow(Widgets.ReferenceSize);
        _world = sceneRoot.Node;
        _bursts = new Bursts(_world);
        _library = new Library();
        Tables = GameTables.Load();
        Log.Info(Tables.Rebuilt ? "tessinhot: tables made from the content and saved" : "tessinhot: tables read from the saved set");
        Progress = Progress.Load();
        // Account and Revive must exist before the menus, whose buttons take their methods as
        // handlers.
        Account = new Account(this);
        Revive = new Revive(this);
        _sfx = new Sfx(_world);
        News = RES.LoadTextAssets("config", "News")?.Text.Trim() ?? "";

        _hud = new Hud(_ui, TogglePause);
        _pause = new MenuPanel("PauseMenu", _ui, "已暂停", Widgets.Gold);
        _pause.AddButton("ResumeButton", "继续游戏", Widgets.ButtonGreen, TogglePause);
        _pause.AddButton("RestartButton", "重新开始", Widgets.ButtonGrey, Restart);
        _loginButtons.Add(_pause.AddButton("LoginButton", "登录账号", Widgets.ButtonBlue, Account.LogIn));
        _pause.AddButton("ShareButton", "分享战绩", Widgets.ButtonBlue, Share);
        // A phone's game is left through the system; a desktop window offers a way out.
        if (!Platform.IsPhone) _pause.AddButton("QuitButton", "退出游戏", Widgets.ButtonGrey, Quit);
        _over = new MenuPanel("GameOver", _ui, "你倒下了", new Color(1f, 0.4f, 0.4f));
        _reviveButton = _over.AddButton("ReviveButton", "看视频复活", Widgets.ButtonGreen, Revive.Ask);
        _over.AddButton("NewRunButton", "重新开始", Widgets.ButtonGrey, Restart);
        _loginButtons.Add(_over.AddButton("OverLoginButton", "登录账号", Widgets.ButtonBlue, Account.LogIn));
        _over.AddButton("OverShareButton", "分享战绩", Widgets.ButtonBlue, Share);
        // Runs after both menus are built, so that each login button starts with the label and
        // state of the saved login.
        OnLoggedIn(Progress.LoggedIn);

        // Comes after the HUD, sounds and progress because EnterMap uses them all. A new run
        // passes 0 health, which leaves the hero as created.
        EnterMap(Progress.MapId, Progress.Wave, Progress.Continued ? Progress.Hp : 0);
        if (Progress.Continued) _hud.Banner($"继续游戏 · 第 {Progress.Wave} 波", 3);
        _hud.Toast(News, 6);
        _sfx.StartMusic();
        Log.Info($"tessinhot: started ({(Progress.Continued ? "continued" : "new run")}, map {Progress.MapId}, wave {Progress.Wave}, score {Progress.Score})");
    }

    public Arena Arena => _arena;
    public Hero Hero => _hero;
    public Horde Horde => _horde;
    public Shots Shots => _shots;
    public WaveDirector Waves => _waves;
    public Hud Hud => _hud;

    /// <summary>Starts the profiling mode: the map kept full of monsters and shots, the hero unhurt.</summary>
    public void StartStress(int monsters, int shots)
    {
        _stress = new StressRun(monsters, shots);
        _hud.Banner($"压力测试：{monsters} 只怪物 · {shots} 发子弹", 3);
        Log.Info($"tessinhot: stress run with {monsters} monsters and {shots} shots");
    }

    public void Frame()
    {
        float delta = Time.Delta;
        // The key is read before the play step, so a pause takes effect in the same frame.
        if (Controls.PausePressed && State != GameState.Down) TogglePause();
        _hud.Fade(delta);
        _arena.Animate(Time.Now);
        if (State == GameState.Playing) Play(delta);
        PlaceCamera(delta);
        ShowHud();
    }

    public void Step()
    {
        if (State != GameState.Playing) return;
        _horde.TakeHits(_shots);
        // Loops over a copy, so that a change to the trigger's list while shots are ended cannot
        // break the enumeration.
        foreach (var collider in _hero.Trigger.collisionList.ToArray())
        {
            // Colliders that are not shots, and the hero's own shots, do no harm here.
            if (!_shots.TryGet(collider, out var shot) || shot.FromHero) continue;
            // The shot is ended before the damage is dealt, so it cannot strike again in a later
            // step. Damage loses its fraction: 2.9 hurts for 2.
            _shots.End(shot);
            HurtHero((int)shot.Damage);
        }
    }

    private void Play(float delta)
    {
        _playSeconds += delta;
        _sinceSave += delta;
        // The hero walks first, so that aiming, the monsters' moves and the pickups all use this
        // frame's position.
        _hero.Walk(Controls.Walk(_hero.Position, Camera.Main), delta, _arena);
        _hero.Blink();
        var target = _horde.Nearest(_hero.Position, _hero.Reach, _arena);
        if (_hero.Shoot(target?.Position, delta, _shots) > 0) _sfx.Play("shoot", 0.25f);
        _horde.Move(delta, _hero, _arena, _shots);
        _shots.Move(delta, _arena);
        foreach (var reward in _pickups.Collect(_hero.Position, Time.Now)) Collect(reward);
        // A stress run takes the place of the wave director. Otherwise each due spawn is looked up
        // by kind, unknown kinds are passed over, and the last argument grows by 0.35 a round: 1
        // in round 0, 1.7 in round 2.
        if (_stress != null) _stress.Fill(_arena, _horde, _shots, _hero, Tables);
        else foreach (var (kind, at) in _waves.Advance(delta, _horde.Count, _arena.SpawnPoints))
            if (Tables.Monsters.TryGetValue(kind, out var info)) _horde.Spawn(info, at, 1 + Progress.Round * 0.35f);
        if (_arena.PortalOpen && _arena.Portal is { } portal && Vector2.Distance(portal, _hero.Position) < 0.6f) Travel();
        if (_sinceSave >= AutoSaveSeconds) Save();
    }

    // --- the map ---

    private void EnterMap(int mapId, int wave, int hp)
    {
        // The fields are still null on the first call, from the constructor, hence the null
        // checks. Later calls clear the old map's objects before the fields are overwritten.
        _arena?.Destroy();
        _horde?.Clear();
        _shots?.Clear();
        _pickups?.Clear();
        _hero?.Destroy();

        var map = Tables.Map(mapId);
        _arena = new Arena(map, Tables, _library, _world);
        _horde = new Horde(_library, _world);
        _shots = new Shots(_library, _world, _bursts);
        _pickups = new Pickups(_library, _world);
        _hero = new Hero(_library, _world, _arena.Start);
        if (hp > 0) _hero.Revive(hp);
        _waves = new WaveDirector(Tables.WavesOf(map.Id), wave, map.Id * 31 + Progress.Round);
        // Takes the id of the map the tables returned, not the one asked for, so that the save
        // names the map in play.
        Progress.MapId = map.Id;
        // A map with no wave left is stored as one past its last wave. With 5 waves, OnWaveCleared
        // stores 6, and entering with the map already cleared stores 6 again, so a restart returns
        // to the open portal.
        Progress.Wave = _waves.Phase == WavePhase.MapCleared ? _waves.Total + 1 : _waves.Number;

        // The handlers go on freshly made objects each time, so none are added twice and the old
        // ones need no unsubscribing.
        _horde.Fell += OnMonsterFell;
        _horde.Struck += HurtHero;
        _horde.Hit += _ => _sfx.Play("hit", 0.35f);
        _shots.CrateBroken += OnCrateBroken;
        _waves.Started += n => { _hud.Banner($"第 {n} 波"); _sfx.Play("wave", 0.5f); };
        _waves.Cleared += OnWaveCleared;
        _waves.MapCleared += OpenPortal;
        // A director that starts out cleared did so before the handler above was attached, so the
        // portal is opened here directly.
        if (_waves.Phase == WavePhase.MapCleared) OpenPortal();
        else _hud.Banner(map.Name, 2.5f);
        State = GameState.Playing;
        _revivedThisLife = false;
        Log.Info($"tessinhot: map {map.Id} {map.Name} entered at wave {_waves.Number}");
        Save();
    }

    private void OpenPortal()
    {
        _arena.OpenPortal();
        _hud.Banner("传送门已开启！", 3);
        _hud.Toast("走进传送门，前往下一张地图");
        _sfx.Play("portal", 0.5f);
    }

    private void Travel()
    {
        // A portal without a positive target leads back into the same map.
        int next = _arena.PortalTarget > 0 ? _arena.PortalTarget : _arena.Map.Id;
        // Going to the same or a lower id counts as a new round: map 3 to 1 adds one, map 1 to 2
        // does not. It must change before EnterMap, which hands the round to the wave director.
        if (next <= _arena.Map.Id) Progress.Round++;
        _sfx.Play("portal", 0.6f);
        Log.Info($"tessinhot: through the portal to map {next}");
        EnterMap(next, 1, _hero.Hp);
    }

    // --- the fight ---

    private void OnMonsterFell(Monster m)
    {
        // Each round adds half of the base points, and the fraction is dropped: a base of 25 gives
        // 25, then 37, then 50.
        int points = (int)(m.Config.V4 * (1 + Progress.Round * 0.5f));
        Progress.Score += points;
        Progress.Kills++;
        if (m.Config.V1 >= 10) Progress.Bosses++;
        _bursts.Emit(_library.Template("units", "Blast"), m.Position, m.Config.V1 >= 10 ? 60 : 26);
        _shake.Kick(m.Config.V1 >= 10 ? 0.35f : 0.12f);
        _sfx.Play("explode", 0.45f);
    }

    private void HurtHero(int damage)
    {
        // The state test also drops further blows in the same step once one has felled the hero.
        if (State != GameState.Playing || !_hero.Alive || _stress != null) return;
        bool fell = _hero.Hurt(damage);
        if (_hero.Hp < _hero.MaxHp) _shake.Kick(0.25f);
        _sfx.Play("hurt", 0.6f);
        if (fell) OnHeroDown();
    }

    private void OnHeroDown()
    {
        // Set first, because this state is what stops Play, Step and further damage.
        State = GameState.Down;
        Progress.Deaths++;
        Log.Info($"tessinhot: hero down at map {Progress.MapId}, wave {_waves.Number}, score {Progress.Score}");
        _sfx.StopMusic();
        _sfx.Play("gameover", 0.6f);
        Save();
        ILManager.Instance?.DoRoutine(ShowGameOver());
    }

    private IEnumerator ShowGameOver()
    {
        yield return new WaitSeconds(1.0);
        // The game may have been restarted or the hero revived during the wait; the menu would
        // then cover a running fight.
        if (State != GameState.Down) yield break;
        _reviveButton.interactable = !_revivedThisLife && Revive.VideoAvailable;
        Widgets.SetLabel(_reviveButton, _revivedThisLife ? "本条命已复活过" : "看视频复活");
        _over.Show($"分数 {Progress.Score} · 击败 {Progress.Kills} 只怪物\n最高分 {Math.Max(Progress.BestScore, Progress.Score)}");
    }

    public void ReviveStatus(string text) => _over.Status(text);

    /// <summary>The video rewarded the player: the hero stands up where it fell, and the monsters around it are thrown back.</summary>
    public void ReviveHero()
    {
        // A reward that arrives after a restart, or twice, changes nothing.
        if (State != GameState.Down) return;
        _hero.Revive(_hero.MaxHp);
        _horde.Repel(_hero.Position, 7, 14);
        _over.Hide();
        State = GameState.Playing;
        _revivedThisLife = true;
        _hud.Banner("复活！");
        _sfx.Play("revive", 0.6f);
        _sfx.StartMusic();
        Log.Info("tessinhot: hero revived");
        Save();
    }

    private void OnWaveCleared(int number)
    {
        // Later waves pay more: wave 1 gives 50, wave 3 gives 150.
        int bonus = 50 * number;
        Progress.Score += bonus;
        Progress.Wave = number + 1;
        _hud.Toast($"第 {number} 波已清除 · 奖励 {bonus} 分");
        Log.Info($"tessinhot: wave {number} of map {Progress.MapId} cleared, score {Progress.Score}");
        Save();
    }

    private void OnCrateBroken(Vector2 at, int rewardId)
    {
        _sfx.Play("crate", 0.5f);
        _bursts.Emit(_library.Template("units", "Spark"), at, 20, new Color(0.8f, 0.55f, 0.3f));
        // An id missing from the table drops nothing; the crate still breaks with its sound and
        // sparks.
        if (Tables.Rewards.TryGetValue(rewardId, out var reward)) _pickups.Drop(reward, at);
    }

    private void Collect(RewardInfo reward)
    {
        _sfx.Play("pickup", 0.6f);
        // Timed effects add to what is left: 3 seconds remaining and an amount of 8 make 11. An
        // effect not listed here changes nothing.
        switch (reward.Effect)
        {
            case "heal": _hero.Heal(reward.Amount); break;
            case "rapid": _hero.RapidSeconds += reward.Amount; break;
            case "spread": _hero.SpreadSeconds += reward.Amount; break;
            case "score": Progress.Score += reward.Amount; break;
        }
        _hud.Toast($"获得「{reward.Name}」");
    }

    // --- menus ---

    private void Quit()
    {
        Save();
        Application.Quit();
    }

    private void TogglePause()
    {
        // Frame makes this test for the keys; it is repeated here for the HUD's button, which
        // calls this method directly.
        if (State == GameState.Down) return;
        if (State == GameState.Paused)
        {
            _pause.Hide();
            State = GameState.Playing;
            return;
        }
        State = GameState.Paused;
        Save();
        _pause.Show($"{_arena.Map.Name} · 第 {_waves.Number}/{_waves.Total} 波\n分数 {Progress.Score} · 最高分 {Math.Max(Progress.BestScore, Progress.Score)}");
    }

    public void Restart()
    {
        _pause.Hide();
        _over.Hide();
        // Must come before EnterMap, which writes the map and wave into Progress and saves it over
        // the old run. The object itself is replaced, so read it through the property and do not
        // keep it.
        Progress = Progress.NewRun();
        _sfx.StartMusic();
        Log.Info("tessinhot: new run");
        EnterMap(1, 1, 0);
    }

    private void Share()
    {
        try
        {
            PelnoSDKmanager.Instance?.onShareAction();
            Notice("已发起分享");
        }
        catch (Exception e)
        {
            Log.Warning($"tessinhot: sharing failed: {e.Message}");
            Notice("分享失败");
        }
    }

    public void OnLoggedIn(bool loggedIn)
    {
        // Changes the record in memory only; the next Save stores it.
        Progress.LoggedIn = loggedIn;
        foreach (var b in _loginButtons)
        {
            Widgets.SetLabel(b, loggedIn ? "已登录" : "登录账号");
            b.interactable = !loggedIn;
        }
    }

    public void Notice(string text)
    {
        _hud.Toast(text);
        if (_pause.Visible) _pause.Status(text);
        if (_over.Visible) _over.Status(text);
    }

    // --- view and saving ---

    private void PlaceCamera(float delta)
    {
        if (Camera.Main is not { } camera) return;
        // The height is held to at least 1, so a window without height does not divide by zero.
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        // Half the view's height: the larger of what the map's height and its width need. A 20 by
        // 10 map at 16:9 needs 5.35 for height and 10.2 / 1.78, about 5.74, for width, so 5.74 is
        // used.
        camera.orthographicSize = MathF.Max(_arena.Height / 2f + HudBand / 2, (_arena.Width / 2f + 0.2f) / aspect);
        camera.backgroundColor = new Color(0.04f, 0.04f, 0.08f);
        camera.Node.Position = _arena.Centre + new Vector2(0, HudBand / 2) + _shake.Offset(delta);
    }

    private void ShowHud()
    {
        string wave = _waves.Phase switch
        {
            WavePhase.Countdown => $"第 {_waves.Number}/{_waves.Total} 波 · {MathF.Ceiling(_waves.Countdown)} 秒后来袭",
            WavePhase.MapCleared => "地图已清除 · 前往传送门",
            _ => $"第 {_waves.Number}/{_waves.Total} 波 · 剩余 {_horde.Count + _waves.Left}",
        };
        // Round counts from 0, so the first repeat, Round 1, is shown as the second.
        if (Progress.Round > 0) wave = $"第 {Progress.Round + 1} 轮 · " + wave;
        var buffs = new List<string>();
        if (_hero.RapidSeconds > 0) buffs.Add($"疾风连射 {MathF.Ceiling(_hero.RapidSeconds)} 秒");
        if (_hero.SpreadSeconds > 0) buffs.Add($"三向散射 {MathF.Ceiling(_hero.SpreadSeconds)} 秒");
        _hud.Show(_hero.Hp, _hero.MaxHp, $"{_arena.Map.Name} · {wave}", Progress.Score, string.Join("   ", buffs));
    }

    /// <summary>Writes the progress to the save store (also when the player reloads the module).</summary>
    public void Save()
    {
        // Reset before the write, so a failing store is tried again after the next interval of
        // play, not on every frame.
        _sinceSave = 0;
        // A fallen hero is stored with full health, so a session closed on the game-over menu
        // continues with a living one.
        Progress.Hp = _hero.Alive ? _hero.Hp : _hero.MaxHp;
        // Moves whole seconds and keeps the rest: 12.7 adds 12 and leaves 0.7, so frequent saves
        // lose no time.
        Progress.PlaySeconds += (int)_playSeconds;
        _playSeconds -= (int)_playSeconds;
        // Saving happens in the middle of play, so a failure is logged and the game goes on with
        // the progress in memory.
        try { Progress.Save(); }
        catch (Exception e) { Log.Error($"tessinhot: the progress could not be saved: {e.Message}"); }
    }
}
