using System.Numerics;
using Headcount.Engine;
using Varnet;

namespace Headcount.Autoplay;

/// <summary>
/// The player built into the game. It stands in for the finger: the runtime samples it as its pointer at the
/// start of every frame, and it answers with what a person would do, reading the stage ahead of the runner:
/// a press to start, drags left and right to steer for groups and the star and around bombs and enemies the
/// crowd cannot beat, and a lifted finger when there is nothing to do. When a stage ends it waits a moment
/// and, unless told otherwise, banks a clear the way the next-level button does (or drops the run to retry
/// after a failure) and asks for the next stage.
/// </summary>
public sealed class AutoPlayer : IPointerSource
{
    /// <summary>How fast a finger carries the runner across, units per second.</summary>
    public const float LATERAL_SPEED = 9f;
    /// <summary>The sideways speed the plan counts on: a little less than the finger gives, to have some in hand.</summary>
    public const float PLANNED_LATERAL_SPEED = 6.5f;
    public const float SENSITIVITY = 230f;
    private const float CombatSeconds = 3f;
    private const int ReplanFrames = 4;

    private readonly Runtime _runtime;
    private readonly ScriptedPointer _finger = new();
    private readonly RoutePlanner _planner = new();
    // room from the start for what a big stage holds, so that playing it allocates nothing
    private readonly Dictionary<GameObject, Known> _known = new(512);
    private readonly List<RoutePlanner.Thing> _ahead = new(512);
    // the enemies among what is known, with their colliders, for the look at a fight every frame
    private readonly List<(RoutePlanner.Thing thing, Collider collider)> _enemies = new(128);
    // reused by every look at the stage, so that planning allocates nothing once the stage is known
    private readonly List<GameObject> _tagged = new(256);
    private readonly ComponentScan<CoinControllerScript> _coinScan = new();
    // what each look at the stage found last time: groups, enemies, bombs, the star, the boss; and the coins
    private readonly Sight<GameObject, Known>[] _looks = { new(), new(), new(), new(), new() };
    private readonly Sight<CoinControllerScript, Known> _coinSight = new();
    private PlayerController _runner;
    private MovementBaseScript _base;
    private StageReport _report;
    private bool _held, _ended, _banked, _wasCombat;
    private Vector2 _at;
    private double _endedAt, _startedAt, _combatSince;
    private float _target, _idle, _plannedAt;
    private int _sinceReplan = ReplanFrames;

    public AutoPlayer(Runtime runtime)
    {
        _runtime = runtime;
        runtime.PointerSource = this;
        runtime.AddSystem(FramePhase.Physics, new ModeWatch(this));
    }

    /// <summary>
    /// Sees the game mode right after the physics step, where the goal's triggers set it, before any per-frame
    /// step can pass it on (the game mode controller turns a review clear into a clear in the same frame).
    /// </summary>
    private sealed class ModeWatch : IFrameSystem
    {
        private readonly AutoPlayer _player;
        public ModeWatch(AutoPlayer player) { _player = player; }
        public void Step(Runtime runtime, float dt)
        {
            if (_player._runner != null && _player._endMode == null && IsResult(GlobalDataScript.GameMode)) _player._endMode = GlobalDataScript.GameMode;
        }
    }

    private GlobalDataScript.E_GAME_MODE? _endMode;

    private static bool IsResult(GlobalDataScript.E_GAME_MODE mode) =>
        mode is GlobalDataScript.E_GAME_MODE.CLEAR or GlobalDataScript.E_GAME_MODE.BONUS_CLEAR
            or GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR or GlobalDataScript.E_GAME_MODE.FAILED;

    /// <summary>Bank or retry by itself once a stage has ended (true), or leave that to the result screens.</summary>
    public bool BankResults { get; set; } = true;
    /// <summary>Seconds to look at a result before moving on.</summary>
    public float ResultPause { get; set; } = 1f;

    /// <summary>
    /// Now and then a person's attention slips: every this many stage attempts (0: never) the player lets go of
    /// the finger once the run has started and leaves the runner to itself for that stage, which loses it.
    /// </summary>
    public int LapseEvery { get; set; }
    /// <summary>Stage attempts played with full attention before the first lapse can come.</summary>
    public int LapseAfter { get; set; } = 10;

    private int _attempts;
    private bool _lapsing;

    public List<StageReport> Reports { get; } = new();
    public event Action<StageReport> StageEnded;

    /// <summary>A stage's result has been acted on (the next runner stands, or a meta screen opened): its coins are banked.</summary>
    public event Action<StageReport> StageBanked;

    private StageReport _awaitingBank;
    private int _coinsAtEnd;

    /// <summary>Closes the books on the stage that ended last, once the game has moved on from its result.</summary>
    private void SettleBank()
    {
        if (_awaitingBank == null) return;
        _awaitingBank.CoinsBanked = GlobalDataScript.CoinCount - _coinsAtEnd;
        var settled = _awaitingBank;
        _awaitingBank = null;
        StageBanked?.Invoke(settled);
    }

    /// <summary>Whether the stage now in play has ended and is waiting to be banked.</summary>
    public bool StageOver => _ended;

    public PointerSample Sample()
    {
        Think();
        return _finger.Sample();
    }

    private float Width => Math.Max(1, _runtime.ScreenWidth);

    private void Think()
    {
        if (_runtime.ActiveSceneName != GlobalDataScript.GameSceneName && _runtime.ActiveSceneName != "GameMain")
        {
            // a meta screen between stages: press on through it
            SettleBank();
            if (BankResults) PressButtons();
            else Lift();
            return;
        }
        FindRunner();
        if (_runner == null) { Lift(); return; }
        if (_report != null) _report.CrowdPeak = Math.Max(_report.CrowdPeak, _runner.getSpValue);
        if (Ended()) return;

        if (_base == null) return;
        if (!_base.startGame)
        {
            // the first touch starts the run
            if (!_held) Touch(new Vector2(Width * 0.5f, _runtime.ScreenHeight * 0.72f));
            return;
        }
        if (_lapsing) { Lift(); return; }
        if (!_runner.unEnemyBattle) { Lift(); return; }

        if (_runner.isCombat && !_wasCombat) _combatSince = _runtime.SceneTime;
        _wasCombat = _runner.isCombat;
        if (++_sinceReplan >= ReplanFrames)
        {
            _sinceReplan = 0;
            Replan();
        }
        Steer();
    }

    private void FindRunner()
    {
        if (_runner != null && GameObject.IsAlive(_runner.GameObject)) return;
        var go = GameObject.FindWithTag(PlayerController.TAG);
        var runner = go?.GetComponent<PlayerController>();
        if (runner == null) { _runner = null; _base = null; return; }
        SettleBank();
        _runner = runner;
        _base = go.Transform.Parent?.GameObject.GetComponent<MovementBaseScript>();
        _known.Clear();
        foreach (var sight in _looks) sight.Forget();
        _coinSight.Forget();
        _enemies.Clear();
        _coinScan.Forget();
        _ended = _banked = _wasCombat = false;
        _endMode = null;
        _sinceReplan = ReplanFrames;
        _target = 0;
        _startedAt = _runtime.SceneTime;
        _report = new StageReport { Stage = GlobalDataScript.StageNum, Level = GlobalDataScript.NowLevel };
        _attempts++;
        _lapsing = LapseEvery > 0 && _attempts > LapseAfter && (_attempts - LapseAfter - 1) % LapseEvery == 0;
        Lift();
    }

    /// <summary>Sees the end of a stage once, reports it, and after a pause banks it or retries.</summary>
    private bool Ended()
    {
        var now = GlobalDataScript.GameMode;
        if (!_ended && (IsResult(now) || _endMode != null))
        {
            var mode = _endMode ?? now;
            _ended = true;
            _coinScan.Forget();
            _endedAt = _runtime.SceneTime;
            _report.Mode = mode.ToString();
            _report.Result = mode == GlobalDataScript.E_GAME_MODE.FAILED ? "failed" : "clear";
            _report.Seconds = _runtime.SceneTime - _startedAt;
            _report.HeadCount = _runner.getSpValue;
            _report.Coins = GlobalDataScript.TempCoin;
            _report.Stars = GlobalDataScript.TempStar;
            Reports.Add(_report);
            _awaitingBank = _report;
            _coinsAtEnd = GlobalDataScript.CoinCount;
            StageEnded?.Invoke(_report);
        }
        if (!_ended) return false;
        double waited = _runtime.SceneTime - _endedAt;
        if (!BankResults || waited < ResultPause) { Lift(); return true; }
        // the result screen's own buttons, as a player presses them
        if (PressButtons()) return true;
        if (!_banked && waited >= ResultPause + ButtonPatience)
        {
            // no result screen answered: bank the clear the way the next-level button does, or retry
            _banked = true;
            if (_report.Cleared) GlobalDataScript.ClearStage();
            else
            {
                GlobalDataScript.TempCoin = 0;
                GlobalDataScript.TempStar = 0;
            }
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        }
        return true;
    }

    // ---- the buttons of the result and meta screens ----

    /// <summary>Seconds to wait for a result screen's buttons before moving on without them.</summary>
    private const float ButtonPatience = 4f;

    /// <summary>
    /// The buttons that move a player on, in the order a player would press them when several are up: close the
    /// review prompt first, stop the roulette and take its result, take a prize, the clear bonus, the next level,
    /// a retry after a failure.
    /// </summary>
    private static readonly string[] GoOnButtons =
        { "ImgBtnCancel", "ImgStopBtn", "ImgBackBtn", "ImgGetBtn", "ClearBonusBtn", "ClearNext", "FailedRetry" };

    private GameObject _pressing;
    private double _releasedAt = double.NegativeInfinity;

    /// <summary>Presses (and a frame later lifts off) the first go-on button that is shown; false when none is.</summary>
    private bool PressButtons()
    {
        // the runtime's whole time, not the scene's: scene time starts again with every screen
        double now = _runtime.TotalTime;
        if (_pressing != null)
        {
            Lift();
            _pressing = null;
            _releasedAt = now;
            return true;
        }
        foreach (var name in GoOnButtons)
        {
            var button = Shown(name);
            if (button == null) continue;
            // a short look between presses, as a person takes
            if (now - _releasedAt < 0.5) return true;
            var rect = button.GetComponent<RectTransform>();
            if (rect == null) continue;
            var size = UiSystem.Of(_runtime)?.MainReferenceSize ?? Canvas.DefaultReferenceSize;
            Lift();
            Touch(Letterbox.For(_runtime, size).CanvasToScreen(rect.CanvasRect.Center));
            _pressing = button;
            return true;
        }
        Lift();
        return false;
    }

    /// <summary>The first live object of the name that is active in the hierarchy, in creation order.</summary>
    private GameObject Shown(string name) => _runtime.FindByName(name);

    // ---- reading the stage ahead ----

    private void Replan()
    {
        var path = _base.pathCreator;
        if (path == null) return;
        float here = _base.moveDistance;
        _ahead.Clear();
        Look(path, here, "SPGroup", RoutePlanner.Kind.Group, _looks[0]);
        Look(path, here, "Enemy", RoutePlanner.Kind.Enemy, _looks[1]);
        Look(path, here, "Bomb", RoutePlanner.Kind.Bomb, _looks[2]);
        Look(path, here, "Star", RoutePlanner.Kind.Star, _looks[3]);
        Look(path, here, "BossEnemy", RoutePlanner.Kind.Boss, _looks[4]);
        LookAtCoins(path, here);
        float speed = Math.Max(1f, _base.speed);
        int lanes = Math.Max(1, (int)(PLANNED_LATERAL_SPEED * RoutePlanner.SliceLength / speed / RoutePlanner.LaneWidth));
        float combatLeft = _runner.isCombat ? (float)(CombatSeconds - (_runtime.SceneTime - _combatSince)) * speed - 1f : 0f;
        _plannedAt = here;
        _target = _planner.Plan(_runner.Transform.LocalPosition.X, _runner.getSpValue, _ahead, lanes, combatLeft, out _);
    }

    /// <summary>What is known of something on the stage from when it was first seen: where it stood, and what says it is gone.</summary>
    private struct Known
    {
        public RoutePlanner.Thing Thing;
        public Collider Collider;
        public SpGroupScript Group;
        /// <summary>False for nothing known yet.</summary>
        public bool Seen;
    }

    private void Look(PathComponent path, float here, string tag, RoutePlanner.Kind kind, Sight<GameObject, Known> sight)
    {
        _runtime.FindAllByTag(tag, _tagged);
        int n = _tagged.Count;
        sight.Begin(n);
        for (int i = 0; i < n; i++)
        {
            var go = _tagged[i];
            if (!sight.Recall(go, out var known)) known = Know(path, go, kind);
            sight.Keep(i, go, known);
            Consider(known, here);
        }
        _tagged.Clear();
    }

    /// <summary>
    /// The coins, from every coin of the scan (those out of play or gone included): a coin known to lie where the plan
    /// does not look is passed over without a look at it; one in play is known from its first sight on.
    /// </summary>
    private void LookAtCoins(PathComponent path, float here)
    {
        var coins = _coinScan.Look(_runtime);
        var sight = _coinSight;
        sight.Begin(coins.Length);
        for (int i = 0; i < coins.Length; i++)
        {
            var coin = coins[i];
            bool seen = sight.Recall(coin, out var known) && known.Seen;
            if (seen && !InSight(known, here)) { sight.Keep(i, coin, known); continue; }
            if (ComponentScan<CoinControllerScript>.Live(coin))
            {
                if (!seen) known = Know(path, coin.GameObject, RoutePlanner.Kind.Coin);
                Consider(known, here);
            }
            sight.Keep(i, coin, known);
        }
    }

    private bool InSight(in Known known, float here)
    {
        var thing = known.Thing;
        thing.Along -= here;
        return _planner.InSight(thing);
    }

    /// <summary>Adds a thing to what lies ahead if it is still in the way and near enough for the plan.</summary>
    private void Consider(in Known known, float here)
    {
        var thing = known.Thing;
        thing.Along -= here;
        if (!_planner.InSight(thing)) return;
        // what has been taken, fought or set off is no longer in the way
        if (known.Group != null && known.Group.IsJoined) return;
        if (known.Collider != null && !known.Collider.Enabled) return;
        _ahead.Add(thing);
    }

    private Known Know(PathComponent path, GameObject go, RoutePlanner.Kind kind)
    {
        if (!_known.TryGetValue(go, out var entry))
        {
            var collider = go.GetComponent<Collider>();
            var pos = go.Transform.Position;
            float along = path.GetClosestDistanceAlongPath(pos);
            var right = Vector3.Transform(Maths.Right, path.GetRotationAtDistance(along));
            var thing = new RoutePlanner.Thing
            {
                Kind = kind,
                Along = along,
                Across = Vector3.Dot(pos - path.GetPointAtDistance(along), right),
                HalfWidth = HalfWidth(collider),
                Value = kind switch
                {
                    RoutePlanner.Kind.Group => go.GetComponentsInChildren<SpController>().Count,
                    RoutePlanner.Kind.Enemy => go.GetComponent<EnemyController>()?.life ?? 0,
                    RoutePlanner.Kind.Boss => go.GetComponent<BossEnemyController>()?.life ?? 0,
                    _ => 0,
                },
            };
            entry = new Known { Thing = thing, Collider = collider, Group = go.GetComponent<SpGroupScript>(), Seen = true };
            _known[go] = entry;
            if (kind == RoutePlanner.Kind.Enemy && collider != null) _enemies.Add((thing, collider));
        }
        return entry;
    }

    private static float HalfWidth(Collider c)
    {
        if (c == null) return 0.5f;
        var s = Vector3.Abs(c.Transform.LossyScale);
        return c switch
        {
            BoxCollider b => b.Size.X * 0.5f * s.X,
            SphereCollider sp => sp.Radius * MathF.Max(s.X, s.Z),
            CapsuleCollider cap => cap.Radius * MathF.Max(s.X, s.Z),
            _ => 0.5f,
        };
    }

    // ---- the finger ----

    private void Steer()
    {
        float dt = _runtime.DeltaTime > 0 ? _runtime.DeltaTime : 1f / 60f;
        // follow the planned line: the lane of the slice just ahead of where the runner is now
        var route = _planner.Route;
        if (route.Count > 0)
        {
            int slice = (int)((_base.moveDistance - _plannedAt) / RoutePlanner.SliceLength) + 2;
            _target = route[Math.Clamp(slice, 0, route.Count - 1)];
        }
        float x = _runner.Transform.LocalPosition.X;
        float delta = _target - x;
        // in the middle of a fight with an enemy, keep the line: stepping out of its reach and back in would start another
        if (InFight(x)) delta = 0;
        if (MathF.Abs(delta) < 0.06f)
        {
            _idle += dt;
            if (_idle > 0.4f) Lift();
            return;
        }
        _idle = 0;
        if (!_held)
        {
            // a new touch moves nothing in its first frame
            Touch(new Vector2(Width * 0.5f, _runtime.ScreenHeight * 0.72f));
            return;
        }
        float perUnit = Width / (dt * SENSITIVITY);
        float step = Math.Clamp(delta, -LATERAL_SPEED * dt, LATERAL_SPEED * dt) * perUnit;
        var to = _at + new Vector2(step, 0);
        if (to.X < Width * 0.04f || to.X > Width * 0.96f)
        {
            // the finger has run out of screen: lift it and take hold again in the middle
            Lift();
            return;
        }
        _at = to;
        _finger.MoveTo(_at);
    }

    private bool InFight(float x)
    {
        float here = _base.moveDistance;
        foreach (var (thing, collider) in _enemies)
        {
            if (!collider.Enabled) continue;
            if (MathF.Abs(thing.Along - here) < 1.8f && MathF.Abs(thing.Across - x) < thing.HalfWidth + 0.9f) return true;
        }
        return false;
    }

    private void Touch(Vector2 at)
    {
        _at = at;
        _finger.Press(at);
        _held = true;
    }

    private void Lift()
    {
        if (!_held) return;
        _finger.Release();
        _held = false;
    }
}
