using System.Numerics;
using Headcount.Engine;
using Varnet;

namespace Headcount.Content;

/// <summary>
/// Templates of what the runner meets: enemies, the boss, bombs, ropes, pickups, the goal area, scenery.
/// Each builder returns a fresh hierarchy; a level sets the fields it gives (an enemy's <c>life</c>, a
/// ring's radii) on what it gets back, before the first frame.
/// </summary>
public static class ActorTemplates
{
    public static readonly Vector4 EnemyColor = new(0.78f, 0.16f, 0.14f, 1f);
    public static readonly Vector4 BossColor = new(0.42f, 0.16f, 0.58f, 1f);
    public static readonly Vector4 GoalPeopleColor = new(0.98f, 0.78f, 0.22f, 1f);
    public static readonly Vector4 CoinColor = new(1f, 0.82f, 0.1f, 1f);
    public static readonly Vector4 StarColor = new(1f, 0.93f, 0.3f, 1f);
    private static readonly Vector4 Steel = new(0.62f, 0.65f, 0.7f, 1f);
    private static readonly Vector4 Wood = new(0.5f, 0.32f, 0.16f, 1f);
    private static readonly Vector4 RopeColor = new(0.82f, 0.68f, 0.42f, 1f);

    public const string CLIP_HIT = "Sound/hit";
    public const string CLIP_COIN = "Sound/coin";
    public const string CLIP_STAR = "Sound/star";
    public const string CLIP_EXPLOSION = "Sound/explosion";

    /// <summary>The actors are placed by the level files through the builders; none has a path of its own.</summary>
    public static void Register(ResourceRegistry resources)
    {
    }

    // ---- enemies ----

    /// <summary>An ordinary enemy: a red fighter with a club, a rope hidden until it loses.</summary>
    public static GameObject BuildEnemy(int life = 10)
    {
        var go = Fighter("Enemy", "Enemy", EnemyColor, new Vector3(1.2f, 2f, 1.2f));
        var weapon = Club(go.Transform, 1f);
        var rope = TieRope(go.Transform, 0.45f, 1.5f);
        go.AddComponent<CollosionEnemy>().enemyLife = life;
        var e = go.AddComponent<EnemyController>();
        e.life = life;
        e.weapon = weapon;
        e.ropeObject = rope;
        return go;
    }

    /// <summary>The boss: a big purple fighter with a great club, a rope for its defeat and a thread for its win.</summary>
    public static GameObject BuildBoss(int life = 30)
    {
        var go = Fighter("BossEnemy", "BossEnemy", BossColor, new Vector3(1.2f, 2f, 1.2f));
        go.Transform.LocalScale = new Vector3(2.2f);
        var weapon = Club(go.Transform, 1.3f);
        var rope = TieRope(go.Transform, 0.45f, 1.5f);
        var thread = new GameObject("Thread", go.Transform);
        var line = thread.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = 0.04f;
        line.Color = new Vector4(0.95f, 0.95f, 0.95f, 1f);
        line.SetPositions(new[] { new Vector3(0.4f, 0.8f, 0.2f), new Vector3(0.2f, 0.6f, 2.5f), new Vector3(0f, 0.4f, 4.5f) });
        thread.SetActive(false);
        go.AddComponent<CollosionBossEnemy>().enemyLife = life;
        var b = go.AddComponent<BossEnemyController>();
        b.life = life;
        b.weapon = weapon;
        b.ropeObject = rope;
        b.threadObject = thread;
        return go;
    }

    private static GameObject Fighter(string name, string tag, Vector4 color, Vector3 box)
    {
        var go = new GameObject(name) { Tag = tag };
        Shape(go, "Humanoid", color);
        go.AddComponent<Animator>().Controller = HumanoidAnimator.Controller;
        go.AddComponent<Rigidbody>();
        var col = go.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = box;
        col.Center = new Vector3(0, box.Y * 0.5f, 0);
        go.AddComponent<SoundSource>().ClipPath = CLIP_HIT;
        return go;
    }

    private static GameObject Club(Transform holder, float size)
    {
        var weapon = new GameObject("Weapon", holder);
        weapon.Transform.LocalPosition = new Vector3(0.42f, 0.8f, 0.25f);
        weapon.Transform.LocalRotation = Maths.Euler(60f, 0f, 0f);
        Shape(weapon, "Cylinder", Wood, new Vector3(0.08f, 0.4f, 0.08f) * size, new Vector3(0, 0.4f, 0) * size);
        var head = new GameObject("Head", weapon.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.85f, 0) * size;
        Shape(head, "Box", Steel, new Vector3(0.3f, 0.22f, 0.22f) * size);
        return weapon;
    }

    /// <summary>A rope wound round a body (hidden): a spiral of hidden markers the rope's line follows.</summary>
    private static GameObject TieRope(Transform body, float radius, float top)
    {
        var rope = BuildRope(Spiral(radius, 0.5f, top, 12));
        rope.Name = "Rope";
        rope.Transform.SetParent(body, false);
        rope.SetActive(false);
        return rope;
    }

    private static Vector3[] Spiral(float radius, float bottom, float top, int n)
    {
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * 1.3f;
            pts[i] = new Vector3(MathF.Cos(a) * radius, bottom + (top - bottom) * i / (n - 1), MathF.Sin(a) * radius);
        }
        return pts;
    }

    // ---- hazards and scenery ----

    /// <summary>A bomb: the body is its first child, the blast (with its sound) a hidden second one.</summary>
    public static GameObject BuildBomb()
    {
        var go = new GameObject("Bomb") { Tag = "Bomb" };
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.6f;
        capsule.Height = 1.4f;
        capsule.Center = new Vector3(0, 0.6f, 0);

        var body = new GameObject("Body", go.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        Shape(body, "Sphere", new Vector4(0.12f, 0.12f, 0.14f, 1f), new Vector3(1.1f));
        var fuse = new GameObject("Fuse", body.Transform);
        fuse.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        Shape(fuse, "Cylinder", RopeColor, new Vector3(0.06f, 0.15f, 0.06f));
        var spark = new GameObject("Spark", body.Transform);
        spark.Transform.LocalPosition = new Vector3(0, 0.78f, 0);
        Shape(spark, "Sphere", new Vector4(1f, 0.55f, 0.1f, 1f), new Vector3(0.14f));

        var blast = new GameObject("Explosion", go.Transform);
        blast.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        Burst(blast, 40, 6f, 0.5f, 0.7f, new Vector4(1f, 0.5f, 0.1f, 1f));
        blast.AddComponent<SoundSource>().ClipPath = CLIP_EXPLOSION;
        blast.SetActive(false);

        go.AddComponent<BombController>().particleObject = blast;
        return go;
    }

    /// <summary>A rope through markers at these points (local to the rope); the markers hide once the rope starts.</summary>
    public static GameObject BuildRope(IReadOnlyList<Vector3> points)
    {
        var go = new GameObject("Rope");
        var line = go.AddComponent<LineRenderer>();
        line.Width = 0.08f;
        line.Color = RopeColor;
        var markers = new GameObject[points.Count];
        for (int i = 0; i < markers.Length; i++)
        {
            var m = new GameObject("Marker" + i, go.Transform);
            m.Transform.LocalPosition = points[i];
            Shape(m, "Sphere", RopeColor, new Vector3(0.12f));
            markers[i] = m;
        }
        go.AddComponent<RopeScript>().vertices = markers;
        return go;
    }

    /// <summary>A ring of scenery around a centre; the level sets the ring's values on its <see cref="BackGroundManager"/>.</summary>
    public static GameObject BuildSceneryRing(string piece = "Tree")
    {
        var go = new GameObject("BackGround");
        var cube = BuildSceneryPiece(piece);
        cube.Transform.SetParent(go.Transform, false);
        var ring = go.AddComponent<BackGroundManager>();
        ring.cube = cube;
        ring.num = 24;
        ring.radiusMin = 30;
        ring.radiusMax = 60;
        ring.angleMin = 0;
        ring.angleMax = 360;
        return go;
    }

    /// <summary>One piece of scenery: "Tree", "Rock" or "Tower" (anything else gives a tree).</summary>
    public static GameObject BuildSceneryPiece(string piece)
    {
        var go = new GameObject(piece ?? "Tree");
        switch (piece)
        {
            case "Rock":
                Shape(go, "Sphere", new Vector4(0.55f, 0.55f, 0.6f, 1f), new Vector3(4f, 2.6f, 3.4f), new Vector3(0, 0.9f, 0));
                break;
            case "Tower":
                Shape(go, "Box", new Vector4(0.85f, 0.72f, 0.9f, 1f), new Vector3(3f, 9f, 3f), new Vector3(0, 4.5f, 0));
                var roof = new GameObject("Roof", go.Transform);
                roof.Transform.LocalPosition = new Vector3(0, 9f, 0);
                Shape(roof, "Cone", new Vector4(0.9f, 0.35f, 0.4f, 1f), new Vector3(4f, 3f, 4f));
                break;
            default:
                Shape(go, "Cylinder", Wood, new Vector3(0.6f, 1.5f, 0.6f), new Vector3(0, 1.5f, 0));
                var crown = new GameObject("Crown", go.Transform);
                crown.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
                Shape(crown, "Cone", new Vector4(0.2f, 0.62f, 0.3f, 1f), new Vector3(3f, 4.5f, 3f));
                break;
        }
        return go;
    }

    // ---- pickups ----

    /// <summary>A coin on the track: only the runner takes it.</summary>
    public static GameObject BuildCoin()
    {
        var go = Pickup3D("CoinItem", CLIP_COIN);
        var coin = new GameObject("Coin", go.Transform);
        coin.Transform.LocalPosition = new Vector3(0, 1f, 0);
        // the disc stands upright; its spin axis (the child's z) points up
        coin.Transform.LocalRotation = Maths.Euler(90f, 0f, 0f);
        Shape(coin, "Cylinder", CoinColor, new Vector3(0.8f, 0.08f, 0.8f));
        coin.AddComponent<Animator>().Controller = PickupPop;
        Sparkle(go.Transform, CoinColor);
        go.AddComponent<CoinControllerScript>();
        return go;
    }

    /// <summary>The star power-up: counts a star and gives the runner combat time; every star on the stage leaves when combat time begins.</summary>
    public static GameObject BuildStar()
    {
        var go = Pickup3D("StarItem", CLIP_STAR);
        go.Tag = "Star";
        var star = new GameObject("Star", go.Transform);
        star.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        Shape(star, "Sphere", StarColor, new Vector3(0.7f, 0.7f, 0.35f));
        // five points in the star's face, which turns about its upright axis
        for (int k = 0; k < 5; k++)
        {
            var point = new GameObject("Point" + k, star.Transform);
            point.Transform.LocalRotation = Maths.Euler(0f, 0f, 72f * k);
            Shape(point, "Cone", StarColor, new Vector3(0.45f, 0.75f, 0.25f));
        }
        star.AddComponent<Animator>().Controller = PickupPop;
        Sparkle(go.Transform, StarColor);
        go.AddComponent<StarControllerScript>();
        go.AddComponent<StarController>();
        return go;
    }

    /// <summary>A coin that jumps up, spins and vanishes (the look of a coin won).</summary>
    public static GameObject BuildCoinPop()
    {
        var go = new GameObject("CoinPop");
        go.Transform.LocalRotation = Maths.Euler(0f, 0f, 90f);
        Shape(go, "Cylinder", CoinColor, new Vector3(0.8f, 0.08f, 0.8f));
        go.AddComponent<CoinController>();
        return go;
    }

    /// <summary>A coin on the screen's plane, taken by any 2D touch.</summary>
    public static GameObject BuildCoin2D() => Pickup2D("Coin2DItem", "Coin2D", CoinColor, CLIP_COIN, star: false);

    /// <summary>A star on the screen's plane, taken by any 2D touch.</summary>
    public static GameObject BuildStar2D() => Pickup2D("Star2DItem", "Star2D", StarColor, CLIP_STAR, star: true);

    private static GameObject Pickup3D(string name, string clip)
    {
        var go = new GameObject(name);
        var col = go.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        col.Radius = 0.8f;
        col.Center = new Vector3(0, 1f, 0);
        go.AddComponent<SoundSource>().ClipPath = clip;
        return go;
    }

    private static GameObject Pickup2D(string name, string childName, Vector4 color, string clip, bool star)
    {
        var go = new GameObject(name);
        go.AddComponent<CircleCollider2D>().IsTrigger = true;
        go.AddComponent<Rigidbody2D>().IsKinematic = true;
        go.AddComponent<SoundSource>().ClipPath = clip;
        var visible = new GameObject(childName, go.Transform);
        Shape(visible, star ? "Sphere" : "Cylinder", color, star ? new Vector3(0.8f) : new Vector3(0.8f, 0.08f, 0.8f));
        if (!star) visible.Transform.LocalRotation = Maths.Euler(90f, 0f, 0f);
        Sparkle(go.Transform, color);
        go.AddComponent(star ? typeof(Star2dControlScript) : typeof(Coin2dControlScript));
        return go;
    }

    private static void Sparkle(Transform parent, Vector4 color)
    {
        var kira = new GameObject("kirakira", parent);
        kira.Transform.LocalPosition = new Vector3(0, 1f, 0);
        Burst(kira, 16, 2.5f, 0.18f, 0.6f, color).PlayOnAwake = false;
    }

    /// <summary>A one-shot burst of particles, played when its object first becomes active.</summary>
    private static ParticleEffect Burst(GameObject go, int count, float speed, float size, float lifetime, Vector4 color)
    {
        var fx = go.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Duration = 0.3f;
        fx.EmissionRate = 0f;
        fx.BurstCount = count;
        fx.StartSpeed = speed;
        fx.StartSize = size;
        fx.StartLifetime = lifetime;
        fx.StartColor = color;
        return fx;
    }

    /// <summary>The one-shot state a pickup's visible part plays once it is taken.</summary>
    private static readonly AnimatorController PickupPop = BuildPickupPop();

    private static AnimatorController BuildPickupPop()
    {
        var c = new AnimatorController();
        c.AddState(new AnimatorState("Pop", 0.4f, false));
        return c;
    }

    // ---- goal area ----

    /// <summary>The treasure group: a chest the runner touches, with the goal people as its direct children.</summary>
    public static GameObject BuildTreasureGroup(int people = 4)
    {
        var go = new GameObject("GoalTreasureGroup") { Tag = "GoalTreasureGroup" };
        Shape(go, "Box", new Vector4(0.85f, 0.6f, 0.15f, 1f), new Vector3(2f, 1.2f, 1.3f), new Vector3(0, 0.6f, 0));
        var col = go.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(6f, 3f, 3f);
        col.Center = new Vector3(0, 1.5f, 0);
        go.AddComponent<GoalTreasureGroupController>();
        for (int i = 0; i < people; i++)
        {
            var p = BuildGoalPerson();
            p.Name = "GoalPeople" + i;
            p.Transform.SetParent(go.Transform, false);
            float x = (i - (people - 1) * 0.5f) * 1.1f;
            p.Transform.LocalPosition = new Vector3(x, 0, 1.6f);
        }
        return go;
    }

    /// <summary>One goal person: walks to its dance point and dances when the runner arrives.</summary>
    public static GameObject BuildGoalPerson()
    {
        var go = new GameObject("GoalPeople");
        Shape(go, "Humanoid", GoalPeopleColor);
        go.AddComponent<Animator>().Controller = HumanoidAnimator.Controller;
        go.AddComponent<GoalPeopleController>();
        return go;
    }

    /// <summary>A spot on the ground a goal person dances on.</summary>
    public static GameObject BuildDancePoint() => Spot("DancePoint", "DancePoint", new Vector4(1f, 0.55f, 0.75f, 1f));

    /// <summary>The spot the runner dances on.</summary>
    public static GameObject BuildPlayerDancePoint() => Spot("PlayerDancePoint", "PlayerDancePoint", new Vector4(0.35f, 0.85f, 1f, 1f));

    /// <summary>What the runner heads for after beating the boss.</summary>
    public static GameObject BuildGoalTarget() => new("GoalTreasures");

    private static GameObject Spot(string name, string tag, Vector4 color)
    {
        var go = new GameObject(name) { Tag = tag };
        Shape(go, "Cylinder", color, new Vector3(1.2f, 0.02f, 1.2f), new Vector3(0, 0.02f, 0));
        return go;
    }

    /// <summary>The goal cage: bars round an open floor; the runner throws it away and up.</summary>
    public static GameObject BuildGoalCage()
    {
        var go = new GameObject("GoalCage");
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var col = go.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(4f, 3f, 4f);
        col.Center = new Vector3(0, 1.5f, 0);
        var barColor = new Vector4(0.35f, 0.35f, 0.4f, 1f);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI * 2f / 12f;
            var bar = new GameObject("Bar" + i, go.Transform);
            bar.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.9f, 1.5f, MathF.Sin(a) * 1.9f);
            Shape(bar, "Cylinder", barColor, new Vector3(0.1f, 1.5f, 0.1f));
        }
        var roof = new GameObject("Roof", go.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 3.05f, 0);
        Shape(roof, "Cylinder", barColor, new Vector3(4.1f, 0.1f, 4.1f));
        go.AddComponent<GoalCageController>();
        return go;
    }

    /// <summary>A clear trigger across the track: a chequered line that ends the stage when crossed.</summary>
    public static GameObject BuildClearTrigger(float width = 12f)
    {
        var go = new GameObject("ClearTrigger");
        var col = go.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(width, 4f, 1.5f);
        col.Center = new Vector3(0, 2f, 0);
        for (int i = 0; i < 8; i++)
        {
            var tile = new GameObject("Tile" + i, go.Transform);
            tile.Transform.LocalPosition = new Vector3((i - 3.5f) * width / 8f, 0.03f, 0);
            var shade = i % 2 == 0 ? new Vector4(0.95f, 0.95f, 0.95f, 1f) : new Vector4(0.1f, 0.1f, 0.12f, 1f);
            Shape(tile, "Box", shade, new Vector3(width / 8f, 0.04f, 1.5f));
        }
        var arch = new GameObject("Arch", go.Transform);
        arch.Transform.LocalPosition = new Vector3(0, 4f, 0);
        Shape(arch, "Box", new Vector4(1f, 0.35f, 0.45f, 1f), new Vector3(width, 0.5f, 0.5f));
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new GameObject(side < 0 ? "PostL" : "PostR", go.Transform);
            post.Transform.LocalPosition = new Vector3(side * width * 0.5f, 2f, 0);
            Shape(post, "Cylinder", new Vector4(1f, 0.35f, 0.45f, 1f), new Vector3(0.4f, 2f, 0.4f));
        }
        go.AddComponent<ClearScript>();
        return go;
    }

    private static MeshRenderer Shape(GameObject go, string mesh, Vector4 color, Vector3? scale = null, Vector3 offset = default)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh(mesh) { LocalScale = scale ?? Vector3.One, LocalOffset = offset };
        r.SharedMaterial = new Material(color);
        return r;
    }
}
