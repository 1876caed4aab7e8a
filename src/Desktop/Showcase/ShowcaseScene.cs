/*
 * Builds a self-running scene that puts the renderer's features on one screen and keeps them
 * moving without player input. Register ties Build to the scene name, and Build makes the world
 * objects, the crowd and the canvas in code, then leaves the motion to small scripts.
 * ShowcaseDirector steers the leader, the follower agents, the attack poses and the chime, while
 * the scripts on the canvas each drive a component on their own object. The director finds the
 * attack figures and the chime by object name, so those names must match between the build methods
 * and its Start.
 */
using System.Numerics;
using Headcount.Engine;

namespace Headcount.Desktop.Showcase;

/// <summary>
/// "Showcase": the renderer's test bed. One screen with every kind of thing the program draws: the
/// humanoid in each animator state, a crowd of 300 agents running after a moving leader, particles,
/// a polyline, every shell sprite, Japanese and English text, an input field with its caret, a
/// toggle and a clipped scroll list of the skin icons.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    /// <summary>
    /// Counts the followers only. The leader comes on top, so the pill on the canvas reads 301.
    /// </summary>
    public const int CrowdSize = 300;

    /// <summary>
    /// Each entry serves as the animator state to play and as the end of the object name "State
    /// ...". The order sets the place on screen: the first six entries form the far row, the other
    /// five the near one. The director's three attacks must stay in the list, or it finds no figure
    /// to replay.
    /// </summary>
    public static readonly string[] States =
        { "Idle", "Run", "Dance", "Attack1", "Attack2", "Attack3", "Death", "Panic", "Lose", "BackAway", "Flee" };

    /// <summary>
    /// File names under Framework/Graphics/, laid out from left to right in this order.
    /// </summary>
    private static readonly string[] ShellSprites =
    {
        "star_true", "star_false", "coin", "roulette_coin", "vibe_on", "vibe_off", "present_box",
        "roulette_wheel", "arrow", "circle",
    };

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    /// <summary>
    /// Splits a 0xRRGGBB number into channels from 0 to 1; alpha comes separately, and bits above
    /// the lowest 24 are dropped. For example, 0x5BB8F5 gives 91/255, 184/255 and 245/255, about
    /// 0.36, 0.72 and 0.96.
    /// </summary>
    private static Vector4 Rgb(uint hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    private static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = Rgb(0x5BB8F5);
        camera.Transform.Position = new Vector3(0, 9f, -16f);
        camera.Transform.Rotation = Maths.Euler(16, 0, 0);

        var sun = new GameObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 1f;
        sun.Transform.Rotation = Maths.Euler(55, -35, 0);

        BuildStage();
        BuildStates();
        // The director has to exist before BuildCrowd, which adds every agent to its Followers
        // list. Its Start looks up "Chime", an object BuildEffects makes further down, so that
        // lookup relies on Start running after Build has finished.
        var director = new GameObject("Showcase").AddComponent<ShowcaseDirector>();
        director.Leader = BuildCrowd(director);
        BuildEffects();
        BuildUi();
    }

    /// <summary>
    /// Position and scale are local to the parent; without a parent they are world values. The
    /// renderer is returned so that a caller can reach the object and add more to it, as BuildCrowd
    /// does for the leader.
    /// </summary>
    private static MeshRenderer Shape(string name, string mesh, Vector3 position, Vector3 scale, Vector4 color, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh(mesh);
        r.Color = color;
        return r;
    }

    private static void BuildStage()
    {
        // a track with a rim, some scenery of every primitive shape
        Shape("Track", "Box", new Vector3(0, -0.1f, 18), new Vector3(15, 0.2f, 60), Rgb(0xF2D2A0));
        // The rims meet the track's edges: the track is 15 wide, so it ends at x = 7.5, and a rim
        // 0.4 wide centred on 7.7 runs from 7.5 to 7.9. Change the track's width and both rim
        // positions have to follow.
        Shape("RimL", "Box", new Vector3(-7.7f, 0.1f, 18), new Vector3(0.4f, 0.6f, 60), Rgb(0xFF7A59));
        Shape("RimR", "Box", new Vector3(7.7f, 0.1f, 18), new Vector3(0.4f, 0.6f, 60), Rgb(0xFF7A59));
        for (int i = 0; i < 8; i++)
        {
            // Rows stand 7 apart, from z = -2 to z = 47. Tree and trunk share a spot on the left,
            // and the bush on the right is shifted by 3 so the two sides do not line up.
            float z = -2 + i * 7f;
            Shape("Tree" + i + "L", "Cone", new Vector3(-10.5f, 0.8f, z), new Vector3(2.2f, 3.2f, 2.2f), Rgb(0x2FAE5C));
            Shape("Trunk" + i + "L", "Cylinder", new Vector3(-10.5f, 0.4f, z), new Vector3(0.5f, 0.4f, 0.5f), Rgb(0x9A6638));
            Shape("Bush" + i + "R", "Sphere", new Vector3(10.5f, 0.6f, z + 3), new Vector3(1.8f, 1.4f, 1.8f), Rgb(0x49C46E));
        }
        Shape("Pillar", "Capsule", new Vector3(5f, 1f, 10f), new Vector3(0.8f, 1f, 0.8f), Rgb(0x8C6CF2));
        Shape("Pad", "Plane", new Vector3(-5f, 0.01f, 10f), new Vector3(0.25f, 1f, 0.25f), Rgb(0xFFD23F));
        Shape("Crate", "Box", new Vector3(-5f, 0.5f, 10f), new Vector3(1f, 1f, 1f), Rgb(0xE8A33D));

        // the polyline: a zig-zag lane marker down the track
        var lane = new GameObject("Lane").AddComponent<LineRenderer>();
        lane.Width = 0.25f;
        lane.Color = Rgb(0x3D6DE8);
        var points = new List<Vector3>();
        // Eleven points from z = 7.5 to z = 13, swinging up to 2.2 to either side. The height of
        // 0.03 keeps the line just above the ground at 0, where it would otherwise compete with
        // the track's surface.
        for (int i = 0; i <= 10; i++) points.Add(new Vector3(MathF.Sin(i * 1.1f) * 2.2f, 0.03f, 7.5f + i * 0.55f));
        lane.SetPositions(points);
    }

    private static void BuildStates()
    {
        // two rows, nearest the camera: every state of the humanoid side by side
        for (int i = 0; i < States.Length; i++)
        {
            // The split of six and five is written out for the eleven states. A twelfth would land
            // in the near row as a sixth column, and that row would no longer be centred.
            int row = i < 6 ? 0 : 1;
            int col = row == 0 ? i : i - 6;
            int cols = row == 0 ? 6 : 5;
            // Centres each row on x = 0. Six columns run from -5.125 to 5.125 and five from -4.1
            // to 4.1, so the near figures stand in the gaps of the far row. "Death", index 6, gets
            // column 0 of the near row and x = (0 - 2) * 2.05 = -4.1.
            float x = (col - (cols - 1) / 2f) * 2.05f;
            float z = row == 0 ? 5.5f : 2.5f;
            // ShowcaseDirector.Start finds the attack figures by this exact name, prefix and space
            // included.
            var go = new GameObject("State " + States[i]);
            go.Transform.Position = new Vector3(x, 0, z);
            go.Transform.Rotation = Maths.Euler(0, 180, 0); // facing the camera
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = new Mesh("Humanoid");
            r.Color = Rgb(SkinColors[i % SkinColors.Length]);
            var animator = go.AddComponent<Animator>();
            animator.Controller = HumanoidAnimator.Controller;
            animator.Play(States[i]);
        }
    }

    private static readonly uint[] SkinColors = { 0xE84545, 0xFF8C32, 0xFFCF33, 0x9BD23C, 0x2FB867, 0x1FC2B0, 0x3BB2F0, 0x3D6DE8, 0x6A4CE0, 0xA24CE0, 0xF25CB3 };

    private static Transform BuildCrowd(ShowcaseDirector director)
    {
        var leader = Shape("Leader", "Humanoid", new Vector3(0, 0, 20), new Vector3(1.4f), Rgb(0xFFCF33));
        var la = leader.GameObject.AddComponent<Animator>();
        la.Controller = HumanoidAnimator.Controller;
        la.SetBool("IsRunning", true);
        for (int i = 0; i < CrowdSize; i++)
        {
            // A sunflower spiral: turning by the golden angle in radians while the radius grows
            // with the square root of the index spreads the followers evenly, without rings or
            // spokes. The first stands 0.45 from the centre, the last 0.45 * sqrt(300), about 7.8.
            // The centre at z = 20 is the leader's starting place.
            float a = i * 2.39996f, r = 0.45f * MathF.Sqrt(i + 1);
            var go = new GameObject("Follower" + i) { Tag = "Follower" };
            go.Transform.Position = new Vector3(MathF.Cos(a) * r, 0, 20 + MathF.Sin(a) * r);
            var agent = go.AddComponent<NavAgent>();
            agent.Speed = 4.2f;
            agent.Acceleration = 12f;
            agent.Radius = 0.32f;
            agent.StoppingDistance = 0.4f;
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = new Mesh("Humanoid");
            mr.Color = Rgb(0x3BB2F0);
            var anim = go.AddComponent<Animator>();
            anim.Controller = HumanoidAnimator.Controller;
            director.Followers.Add(agent);
        }
        return leader.Transform;
    }

    private static void BuildEffects()
    {
        var fountain = new GameObject("Sparkles");
        fountain.Transform.Position = new Vector3(5f, 2.3f, 10f);
        var fx = fountain.AddComponent<ParticleEffect>();
        fx.EmissionRate = 60;
        fx.StartSpeed = 3.5f;
        fx.StartSize = 0.28f;
        fx.StartLifetime = 1.2f;
        fx.GravityModifier = 0.5f;
        fx.StartColor = Rgb(0xFFE65C);

        var burst = new GameObject("Confetti");
        burst.Transform.Position = new Vector3(-5f, 1.6f, 10f);
        var fx2 = burst.AddComponent<ParticleEffect>();
        // With no steady emission, the confetti comes from the burst of 40 alone, unlike the
        // sparkles above.
        fx2.EmissionRate = 0;
        fx2.BurstCount = 40;
        fx2.Duration = 1.4f;
        fx2.StartSpeed = 4f;
        fx2.StartSize = 0.22f;
        fx2.StartLifetime = 1.3f;
        fx2.GravityModifier = 0.8f;
        fx2.StartColor = Rgb(0xF25CB3);

        // Nothing plays here; the director finds this object by its name and plays it on a timer.
        var sound = new GameObject("Chime").AddComponent<SoundSource>();
        sound.ClipPath = "Sound/coin";
    }

    // ----- the canvas -----

    private static void BuildUi()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        const string fw = "Framework/Graphics/";
        var ink = Rgb(0x2B2F3F);

        // top: a title panel with the shell sprites
        var top = Ui.CreateImage("TopPanel", canvas, Rgb(0xFFFFFF, 0.94f), fw + "panel");
        top.RectTransform.Place(Anchors.Top, 0, -20, 1030, 320);
        var title = Ui.CreateText("Title", top, "ショーケース　描画テスト", 60);
        title.RectTransform.Place(Anchors.Top, 0, -22, 980, 72);
        title.Color = ink;
        title.FontStyle = FontStyle.Bold;
        var english = Ui.CreateText("English", top, "Showcase: everything the renderer draws", 34);
        english.RectTransform.Place(Anchors.Top, 0, -96, 980, 44);
        english.Color = Rgb(0x5D6475);
        for (int i = 0; i < ShellSprites.Length; i++)
        {
            // the plain circle is white: tint it, as the game does
            var tint = ShellSprites[i] == "circle" ? Rgb(0x3BB2F0) : Vector4.One;
            var img = Ui.CreateImage(ShellSprites[i], top, tint, fw + ShellSprites[i]);
            img.PreserveAspect = true;
            // Ten sprites 92 wide in steps of 99 leave gaps of 7. The last starts at 22 + 9 * 99 =
            // 913 and ends at 1005, inside the panel's 1030; an eleventh would run past its edge.
            img.RectTransform.Place(Anchors.TopLeft, 22 + i * 99, -160, 92, 92);
        }
        var names = Ui.CreateText("SpriteNames", top, "star · coin · roulette · vibe on/off · present · wheel · arrow · circle", 26);
        names.RectTransform.Place(Anchors.Top, 0, -262, 980, 36);
        names.Color = Rgb(0x7F8698);

        // the head-count on a dark pill, as the game shows it over the crowd
        var pill = Ui.CreateImage("CountPill", canvas, Rgb(0x2B2F3F, 0.72f), fw + "button");
        pill.RectTransform.Place(Anchors.Top, 0, -360, 640, 92);
        // Left empty because CrowdCounter writes the text on each update.
        var count = Ui.CreateText("Count", pill, "", 50);
        count.RectTransform.Stretch();
        count.Color = Vector4.One;
        count.FontStyle = FontStyle.Bold;
        count.GameObject.AddComponent<CrowdCounter>();

        // bottom: a button, bars, a field, a toggle and a scroll list
        var bottom = Ui.CreateImage("BottomPanel", canvas, Rgb(0xFFFFFF, 0.94f), fw + "panel");
        bottom.RectTransform.Place(Anchors.Bottom, 0, 20, 1030, 500);

        var button = Ui.CreateButton("PlayButton", bottom, null, Rgb(0x2FB867));
        var bimg = button.GetComponent<Image>();
        bimg.SpritePath = fw + "button";
        bimg.RectTransform.Place(Anchors.TopLeft, 30, -28, 430, 112);
        var blabel = Ui.CreateText("Label", bimg, "スタート START", 46);
        blabel.RectTransform.Place(Anchors.Center, 0, 6, 420, 90);
        blabel.Color = Vector4.One;
        blabel.FontStyle = FontStyle.Bold;

        var track = Ui.CreateImage("ProgressTrack", bottom, Rgb(0x5D6475), fw + "progress_bar");
        track.RectTransform.Place(Anchors.TopLeft, 30, -166, 430, 50);
        // Lies exactly over the track, so the unfilled 35% lets the track show through. The label
        // below has its 65% as fixed text and must be changed together with the fill amount.
        var bar = Ui.CreateImage("Progress", bottom, Rgb(0xFFB319), fw + "progress_bar");
        bar.RectTransform.Place(Anchors.TopLeft, 30, -166, 430, 50);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.65f;
        var barLabel = Ui.CreateText("ProgressLabel", bottom, "ステージ 3  65%", 32);
        barLabel.RectTransform.Place(Anchors.TopLeft, 30, -220, 430, 40);
        barLabel.Color = ink;
        barLabel.Alignment = TextAlignment.MiddleLeft;

        var dial = Ui.CreateImage("CooldownBack", bottom, Rgb(0xDDE2EA), fw + "circle");
        dial.RectTransform.Place(Anchors.TopLeft, 478, -30, 110, 110);
        var radial = Ui.CreateImage("Cooldown", bottom, Rgb(0xEF3E56), fw + "circle");
        radial.RectTransform.Place(Anchors.TopLeft, 478, -30, 110, 110);
        radial.FillMethod = FillMethod.Radial;
        radial.FillOrigin = 2;
        // Only a starting value: FillSweep overwrites it on its first update.
        radial.FillAmount = 0.7f;
        radial.GameObject.AddComponent<FillSweep>();

        var field = Ui.CreateInputField("NameField", bottom, InputContentType.Standard, 40, "名前を入力");
        field.GetComponent<Image>().Color = Rgb(0xEEF1F6);
        field.GetComponent<Image>().SpritePath = fw + "panel";
        field.GetComponent<RectTransform>().Place(Anchors.TopLeft, 30, -276, 558, 88);
        field.TextComponent.Color = ink;
        field.Text = "ヘッドカウント Player";
        field.GameObject.AddComponent<FocusOnStart>();

        var toggle = Ui.CreateToggle("Vibration", bottom, true);
        toggle.GetComponent<Image>().Color = Rgb(0xDDE2EA);
        toggle.GetComponent<RectTransform>().Place(Anchors.TopLeft, 30, -388, 84, 84);
        var tlabel = Ui.CreateText("ToggleLabel", bottom, "振動 Vibration  ON", 40);
        tlabel.RectTransform.Place(Anchors.TopLeft, 134, -388, 454, 84);
        tlabel.Alignment = TextAlignment.MiddleLeft;
        tlabel.Color = ink;

        // Three cells of 112 with two gaps of 8 take 352 of the 372 width. The 36 cells make 12
        // rows, 12 * 146 + 11 * 8 = 1840 high against a view of 444, so there is plenty to clip
        // and scroll.
        var list = Ui.CreateScrollList("Skins", bottom, new Vector2(112, 146), 3, new Vector2(8, 8));
        var view = list.GetComponent<Image>();
        view.Color = Rgb(0xD9DEE8);
        list.GetComponent<RectTransform>().Place(Anchors.TopRight, -28, -28, 372, 444);
        // Counts from 1 because the number goes straight into the icon's path and the label.
        for (int i = 1; i <= 36; i++)
        {
            var cell = Ui.CreateImage("Cell" + i, list.Content, Rgb(0xFFFFFF));
            var icon = Ui.CreateImage("Icon", cell, Vector4.One, "Graphics/Items/Item" + i);
            icon.RectTransform.Place(Anchors.Top, 0, -4, 104, 104);
            icon.PreserveAspect = true;
            var label = Ui.CreateText("Name", cell, $"スキン{i}", 26);
            label.RectTransform.Place(Anchors.Bottom, 0, 2, 112, 34);
            label.Color = ink;
        }
        list.GameObject.AddComponent<ScrollDrift>();
    }
}

/// <summary>Moves the leader round a loop and sends the crowd after it; replays the one-shot states.</summary>
public sealed class ShowcaseDirector : Script
{
    /// <summary>
    /// While this is null, Update leaves the whole crowd alone, but the attacks and the chime carry
    /// on.
    /// </summary>
    public Transform Leader;
    public List<NavAgent> Followers = new();
    private static readonly string[] Strikes = { "Attack1", "Attack2", "Attack3" };
    /// <summary>
    /// Runs parallel to Followers: entry i belongs to agent i, and is null if that agent has no
    /// Animator. Reordering Followers after Start would animate the wrong figures.
    /// </summary>
    private readonly List<Animator> _followerAnimators = new();
    /// <summary>
    /// Same order as Strikes. A figure that was not found leaves a null in its slot instead of
    /// shifting the others.
    /// </summary>
    private Animator[] _strikes;
    private SoundSource _chimeSource;
    /// <summary>
    /// Time gathered since the last chime, in seconds.
    /// </summary>
    private float _chime;

    public override void Start()
    {
        // looked up once: the scene does not change shape while it runs
        foreach (var a in Followers) _followerAnimators.Add(a.GetComponent<Animator>());
        _strikes = Strikes.Select(s => Runtime.FindByName("State " + s)?.GetComponent<Animator>()).ToArray();
        _chimeSource = GameObject.Find("Chime")?.GetComponent<SoundSource>();
    }

    public override void Update()
    {
        float t = Time.SinceSceneLoad;
        if (Leader != null)
        {
            var old = Leader.Position;
            // The side-to-side swing has half the frequency of the forward one, which draws a
            // figure of eight about every 12.6 seconds, within x = -3.5 to 3.5 and z = 18 to 24.
            // At t = pi the leader is at x = 3.5, z = 21. The place follows from the scene time
            // alone, so frame rate does not make it drift.
            var p = new Vector3(MathF.Sin(t * 0.5f) * 3.5f, 0, 21 + MathF.Sin(t * 1f) * 3f);
            Leader.Position = p;
            var d = p - old;
            // A step of almost no length gives no usable heading, so the leader keeps its last
            // rotation. The limit is on the squared length and equals a distance of 0.0001.
            if (d.LengthSquared() > 1e-8f) Leader.Rotation = Maths.LookRotation(d);
            for (int i = 0; i < Followers.Count; i++)
            {
                var a = Followers[i];
                a.SetDestination(p);
                // The fallback serves agents added to Followers after Start had filled the cache.
                var anim = i < _followerAnimators.Count ? _followerAnimators[i] : a.GetComponent<Animator>();
                // Compares squared speeds to spare a root: 0.25 means half a unit per second, so a
                // follower that is merely settling near the leader stands idle instead of running
                // on the spot.
                anim?.SetBool("IsRunning", a.Velocity.LengthSquared() > 0.25f);
            }
        }
        // attacks play through and go back to idle: start them again, so each shows its own pose
        for (int i = 0; _strikes != null && i < _strikes.Length; i++)
        {
            var anim = _strikes[i];
            // Only an animator that has left its attack is started again; one still in it is left
            // to play on.
            if (anim != null && !anim.IsInState(Strikes[i])) anim.Play(Strikes[i]);
        }
        _chime += Time.DeltaTime;
        if (_chime > 1.5f)
        {
            // Starts again from zero and drops any overshoot, so chimes are never closer than 1.5
            // seconds. With frames of 0.4 seconds one sounds at 1.6, and the next count begins at
            // 0, not 0.1.
            _chime = 0;
            _chimeSource?.Play();
        }
    }
}

/// <summary>Shows the crowd's head-count.</summary>
public sealed class CrowdCounter : Script
{
    public override void Update()
    {
        // The figure comes from the constant plus one for the leader, not from counting objects,
        // so it does not change if followers are removed.
        var text = GetComponent<Text>();
        if (text != null) text.Value = $"★ 人数 {ShowcaseScene.CrowdSize + 1}人  Crowd {ShowcaseScene.CrowdSize + 1}";
    }
}

/// <summary>Turns a radial fill round and round.</summary>
public sealed class FillSweep : Script
{
    public override void Update()
    {
        var img = GetComponent<Image>();
        // Climbs from 0.15 to just under 1 in four seconds, then drops back to 0.15. Two seconds
        // in, it is 0.15 + 0.85 * 0.5 = 0.575. The floor of 0.15 keeps a slice visible at all
        // times.
        if (img != null) img.FillAmount = 0.15f + 0.85f * ((Time.SinceSceneLoad * 0.25f) % 1f);
    }
}

/// <summary>Gives the field the keyboard, so its caret shows.</summary>
public sealed class FocusOnStart : Script
{
    public override void Start() => GetComponent<InputField>()?.Focus();
}

/// <summary>Scrolls a list slowly down and up, so the clipping shows.</summary>
public sealed class ScrollDrift : Script
{
    public override void Update()
    {
        var s = GetComponent<ScrollRect>();
        // Swings from 1 to 0 and back in about 21 seconds, reaching 0 after about 10.5. A drag
        // takes priority, but the scene time runs on, so on release the list goes to where the
        // swing has got to, not on from where it was dropped.
        if (s != null && !s.IsDragging) s.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Cos(Time.SinceSceneLoad * 0.3f);
    }
}
