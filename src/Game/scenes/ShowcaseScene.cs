/*
 * Composes a diorama from code: one entry method sets ambient light, camera and sun, then runs a
 * chain of static builders that create game objects with meshes, particles, text, a painted sprite
 * and an animated critter. The builders share no fields; what they agree on is layout, with the
 * island's top at y = 0 as the ground. After building, the behaviours lower down take over: they
 * read input or time in Update and act on components of their own object, so a builder must attach
 * both to the same object.
 */
using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// A small diorama that exercises the renderer: lit shapes on a floating island, a particle fountain,
/// world text, a billboard sprite and an animated object, under an orbiting camera (drag to turn, wheel
/// to zoom, Space to toggle the fountain, Esc to quit). Other parts of the engine add their own pieces
/// through the partial hooks.
/// </summary>
public static partial class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.56f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = Color.Hex("#141A33");
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        // The rig's own defaults (distance 12, pitch 30, yaw 0) are replaced here, before its
        // Start uses them for the first pose. With distance 15 and pitch 28 the eye stands at
        // about 0.8 + 15 × sin 28° = 7.8 units up.
        var rig = camGo.AddComponent<ShowcaseOrbit>();
        rig.Distance = 15f;
        rig.Pitch = 28f;
        rig.Yaw = 20f;

        var lightGo = new GameObject("Sun");
        lightGo.Transform.Rotation = Quat.Euler(50f, -35f, 0f);
        lightGo.AddComponent<Light>().Intensity = 0.9f;

        BuildIsland();
        BuildShapes();
        BuildStars();
        BuildFountain();
        BuildLabels();
        BuildSprite();
        BuildAnimated();

        // The hooks come last, so they can rely on the camera, light and diorama objects having
        // been created.
        AddPhysicsBodies(scene);
        AddInterfacePanel(scene);
    }

    /// <summary>
    /// Position is local: relative to the parent when one is given, and otherwise the world
    /// position. The object is returned so callers can rotate it, add components or parent other
    /// shapes to it.
    /// </summary>
    private static GameObject Shape(string name, Mesh mesh, Color color, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        MeshRenderer.Attach(go, mesh, new Material(color, true, name));
        return go;
    }

    private static void BuildIsland()
    {
        var grass = Color.Hex("#8FD694");
        var rock = Color.Hex("#B59A86");
        // The slab is 0.6 high and moved down 0.3, which brings its top to y = 0. A pitch of π
        // turns each cone point-down to form the rock underneath. The rotation stands left of the
        // translation because System.Numerics applies the left matrix first; swapped, the cones
        // would swing round the origin to above the slab.
        var island = MeshBuilder.Merge(
            new MeshPart(MeshBuilder.RoundedBox(new Vector3(8f, 0.6f, 8f), 0.28f, 3), Matrix4x4.CreateTranslation(0, -0.3f, 0), grass),
            new MeshPart(MeshBuilder.Cone(3.6f, 2.4f, 9), Matrix4x4.CreateFromYawPitchRoll(0, MathF.PI, 0) * Matrix4x4.CreateTranslation(0, -1.8f, 0), rock),
            new MeshPart(MeshBuilder.Cone(1.6f, 1.6f, 7), Matrix4x4.CreateFromYawPitchRoll(0.5f, MathF.PI, 0) * Matrix4x4.CreateTranslation(2.2f, -1.2f, 1.5f), rock));
        // The parts carry their own grass and rock colours, so the material is plain white to
        // avoid tinting them.
        Shape("Island", island.Faceted(), Color.White, Vector3.Zero);
        var path = MeshBuilder.Plane(1.2f, 7.2f, 1, Color.Hex("#F3E3C3"));
        // Raised by 0.01 because a plane at exactly the height of the grass would flicker against
        // it.
        Shape("Path", path, Color.White, new Vector3(0, 0.01f, 0));
    }

    private static void BuildShapes()
    {
        // Each upright shape stands on the ground by having a y of half its height: this 1.1 box
        // sits at 0.55, the 1.3 cylinder at 0.65. Change a size and its y must change too.
        Shape("Box", MeshBuilder.Box(1.1f), Color.Hex("#F7A8B8"), new Vector3(-2.6f, 0.55f, -2.3f)).Transform.Rotation = Quat.Euler(0, 25, 0);
        Shape("Sphere", MeshBuilder.Sphere(0.6f, 20, 14), Color.Hex("#A8D8F7"), new Vector3(2.5f, 0.6f, -2.4f));
        Shape("Cylinder", MeshBuilder.Cylinder(0.45f, 1.3f, 18), Color.Hex("#FFE08A"), new Vector3(-2.7f, 0.65f, 0.2f));
        Shape("Capsule", MeshBuilder.Capsule(0.4f, 1.6f, 16, 8), Color.Hex("#C9B6F2"), new Vector3(2.7f, 0.8f, 0.3f));
        var torus = Shape("Torus", MeshBuilder.Torus(0.55f, 0.18f, 28, 12), Color.Hex("#FFB38A"), new Vector3(-2.4f, 0.9f, 2.6f));
        torus.Transform.Rotation = Quat.Euler(70, 0, 20);
        // 60 degrees per second is one turn every six seconds. Bob stays 0, so the torus keeps its
        // position.
        torus.AddComponent<ShowcaseSpin>().DegreesPerSecond = new Vector3(0, 60, 0);

        // Low-poly trees: one merged, faceted mesh shared by every tree (one upload, one instanced draw).
        var tree = MeshBuilder.Merge(
            new MeshPart(MeshBuilder.Cylinder(0.12f, 0.6f, 6), Matrix4x4.CreateTranslation(0, 0.3f, 0), Color.Hex("#9C6B4E")),
            new MeshPart(MeshBuilder.Cone(0.5f, 1.0f, 7), Matrix4x4.CreateTranslation(0, 1.0f, 0), Color.Hex("#5DBB7A")),
            new MeshPart(MeshBuilder.Cone(0.38f, 0.8f, 7), Matrix4x4.CreateTranslation(0, 1.45f, 0), Color.Hex("#72CC8C"))).Faceted();
        var treeMaterial = new Material(Color.White, true, "Tree");
        var spots = new[] { new Vector3(1.3f, 0, 2.9f), new Vector3(2.9f, 0, 2.2f), new Vector3(3.2f, 0, -0.9f), new Vector3(-3.3f, 0, -1.0f), new Vector3(-1.1f, 0, 3.2f), new Vector3(0.9f, 0, -3.3f), new Vector3(-1.2f, 0, -3.1f) };
        // The index varies the trees without random numbers, so the layout is the same on each
        // run. Tree 5, for example, gets scale 0.8 + 0.1 × 2 = 1.0 and a turn of 5 × 47 = 235
        // degrees.
        foreach (var (p, i) in spots.Select((p, i) => (p, i)))
        {
            var go = new GameObject($"Tree {i}");
            go.Transform.Position = p;
            go.Transform.LocalScale = new Vector3(0.8f + 0.1f * (i % 3));
            go.Transform.Rotation = Quat.Euler(0, i * 47f, 0);
            MeshRenderer.Attach(go, tree, treeMaterial);
        }

        var glass = new Material(Color.Hex("#9FE8FF").WithAlpha(0.45f), true, "Glass");
        var dome = new GameObject("Dome");
        dome.Transform.Position = new Vector3(0, 0, 0);
        MeshRenderer.Attach(dome, MeshBuilder.Sphere(1.0f, 24, 12), glass);
        // Flattened to 0.8 high and centred on the ground, the sphere shows only its upper half as
        // a dome. The fountain starts at y = 1.0, just clear of its top.
        dome.Transform.LocalScale = new Vector3(1f, 0.8f, 1f);
    }

    private static void BuildStars()
    {
        var stars = new GameObject("Stars");
        var ps = stars.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        // ShowcaseOrbit limits its distance to 40, which keeps the camera inside the shell's inner
        // edge at 42. Raise that limit and this radius together.
        ps.ShapeRadius = 60f;
        ps.RadiusThickness = 0.3f; // a shell from 42 to 60 units out, well away from the camera
        ps.StartSpeed = 0f;
        ps.StartLifetime = new ValueRange(6f, 10f);
        ps.StartSize = new ValueRange(0.3f, 0.9f);
        ps.StartColor = Color.Hex("#FFFFFF");
        ps.StartColorAlt = Color.Hex("#BFD4FF");
        // At 60 a second and a middle lifetime of 8 seconds, about 480 stars are alive once things
        // settle. The burst of 450 at time 0 starts the sky near that number instead of letting it
        // fill slowly, and both fit under the cap of 1200.
        ps.RateOverTime = 60f;
        ps.Bursts.Add(new ParticleBurst(0f, 450));
        ps.MaxParticles = 1200;
        // Stars have no speed, so this fade is what hides their coming and going: an 8-second star
        // fades in over 1.6 seconds and out over its last 1.6.
        ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.Duration = 1000f;
        ps.SortingOrder = -10;
    }

    private static void BuildFountain()
    {
        var go = new GameObject("Fountain");
        go.Transform.Position = new Vector3(0, 1.0f, 0);
        go.Transform.Rotation = Quat.Euler(-90, 0, 0); // forward points up
        var ps = go.AddComponent<ParticleSystem>();
        ps.ConeAngle = 18f;
        ps.StartSpeed = new ValueRange(3.5f, 5f);
        ps.StartLifetime = new ValueRange(1.2f, 1.8f);
        ps.StartSize = new ValueRange(0.15f, 0.3f);
        ps.GravityModifier = 0.6f;
        ps.RateOverTime = 45f;
        ps.StartColor = Color.Hex("#FFE27A");
        ps.StartColorAlt = Color.Hex("#FF8AD8");
        ps.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.Additive = true;
        go.AddComponent<ShowcaseFountainToggle>();
    }

    private static void BuildLabels()
    {
        var title = new GameObject("Title");
        title.Transform.Position = new Vector3(0, 4.3f, 0);
        var t = title.AddComponent<TextMesh>();
        t.Text = "Comet Menagerie";
        t.FontSize = 96;
        t.CharacterSize = 0.55f;
        t.Color = Color.Hex("#FFF4D6");
        t.Outline = true;

        var hello = new GameObject("Greeting");
        hello.Transform.Position = new Vector3(0, 3.4f, 0);
        var h = hello.AddComponent<TextMesh>();
        h.Text = "Olá! ¿Qué tal? Ça va — ñandú";
        h.FontSize = 64;
        h.CharacterSize = 0.3f;
        h.Color = Color.Hex("#A8D8F7");
        h.Outline = true;

        // No text is set here, because ShowcaseCounter writes it on its first Update.
        var counter = new GameObject("Counter");
        counter.Transform.Position = new Vector3(-1.4f, 2.2f, 1.2f);
        var c = counter.AddComponent<TextMesh>();
        c.FontSize = 48;
        c.CharacterSize = 0.32f;
        c.Color = Color.Hex("#FFE27A");
        c.Outline = true;
        counter.AddComponent<ShowcaseCounter>();
    }

    private static void BuildSprite()
    {
        var tex = Texture2D.Paint(128, 128, p =>
        {
            // Subtracting one half puts the origin at the middle of the texture, and doubling the
            // length below makes r equal 1 at the middle of each edge.
            var d = p - new Vector2(0.5f);
            float angle = MathF.Atan2(d.Y, d.X);
            float r = d.Length() * 2f;
            // The absolute cosine repeats every 180 degrees of its argument, so a factor of 2.5
            // gives a peak every 72 degrees: five points. The cube narrows them. Both ends of the
            // Atan2 range give cos(450°) = 0, so no seam shows where the angle wraps.
            float spike = MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3f);
            // The outline runs from 0.38 in the notches to 0.93 at the tips, which stay inside the
            // texture's edge.
            float star = 0.38f + 0.55f * spike;
            // Alpha climbs from 0 to 1 over 1/12 of r, giving a soft edge. On a tip's axis, r =
            // 0.9 gives (0.93 - 0.9) × 12 = 0.36.
            float inside = Mathf.Clamp01((star - r) * 12f);
            var c = Color.Lerp(Color.Hex("#FFD65C"), Color.Hex("#FFF6D0"), 1f - r);
            return c.WithAlpha(inside);
        }, "Star");
        var go = new GameObject("Star Sprite");
        go.Transform.Position = new Vector3(-1.6f, 2.4f, -0.6f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, 100f);
        sr.Billboard = true;
        go.AddComponent<ShowcaseSpin>().Bob = 0.25f;
    }

    private static void BuildAnimated()
    {
        var critter = new GameObject("Critter");
        critter.Transform.Position = new Vector3(1.4f, 0, 1.2f);
        // The clips find this object by the name "Body" and animate its local position, so its
        // height of 0.5 matches their first keys. Ears and eyes are its children and follow each
        // squash and turn.
        var body = Shape("Body", MeshBuilder.Sphere(0.5f, 14, 10).Faceted(), Color.Hex("#FFC2D1"), new Vector3(0, 0.5f, 0), critter.Transform);
        Shape("Ear L", MeshBuilder.Cone(0.14f, 0.35f, 6), Color.Hex("#FF9EB8"), new Vector3(-0.22f, 0.45f, 0), body.Transform);
        Shape("Ear R", MeshBuilder.Cone(0.14f, 0.35f, 6), Color.Hex("#FF9EB8"), new Vector3(0.22f, 0.45f, 0), body.Transform);
        Shape("Eye L", MeshBuilder.Sphere(0.06f, 8, 6), Color.Hex("#2B2440"), new Vector3(-0.16f, 0.1f, -0.45f), body.Transform);
        Shape("Eye R", MeshBuilder.Sphere(0.06f, 8, 6), Color.Hex("#2B2440"), new Vector3(0.16f, 0.1f, -0.45f), body.Transform);
        AddAnimation(critter);
    }

    /// <summary>The critter idles with a gentle bob and hops every few seconds, with a synthesized boing.</summary>
    private static void AddAnimation(GameObject critter)
    {
        var idle = new AnimationClip("Idle", loop: true)
            .AddPosition("Body", (0f, new Vector3(0, 0.5f, 0)), (0.6f, new Vector3(0, 0.56f, 0)), (1.2f, new Vector3(0, 0.5f, 0)))
            .AddScale("Body", (0f, new Vector3(1f, 1f, 1f)), (0.6f, new Vector3(1.04f, 0.96f, 1.04f)), (1.2f, new Vector3(1f, 1f, 1f)));
        // The body crouches at 0.1 s, peaks at 0.35 s and lands at 0.6 s in its starting pose, a
        // full turn later. The "OnHop" event fires at the crouch and must match the method name on
        // ShowcaseCritter.
        var hop = new AnimationClip("Hop")
            .AddPosition("Body", (0f, new Vector3(0, 0.5f, 0)), (0.1f, new Vector3(0, 0.42f, 0)), (0.35f, new Vector3(0, 1.5f, 0)), (0.6f, new Vector3(0, 0.5f, 0)))
            .AddScale("Body", (0f, new Vector3(1, 1, 1)), (0.1f, new Vector3(1.2f, 0.8f, 1.2f)), (0.3f, new Vector3(0.9f, 1.15f, 0.9f)), (0.6f, new Vector3(1, 1, 1)))
            .AddRotation("Body", (0f, Vector3.Zero), (0.6f, new Vector3(0, 360f, 0)))
            .AddEvent(0.1f, "OnHop");
        var controller = new AnimatorController("Critter");
        controller.AddParameter("Hop", AnimatorParameterType.Trigger);
        var idleState = controller.AddState("Idle", idle);
        var hopState = controller.AddState("Hop", hop);
        // The first "Hop" names the target state and the second the trigger parameter, which
        // ShowcaseCritter sets by the same string.
        idleState.AddTransition("Hop").When("Hop").Fade(0.08f);
        hopState.AddTransition("Idle").AfterExitTime(1f).Fade(0.15f);
        critter.AddComponent<Animator>().Controller = controller;
        critter.AddComponent<AudioSource>().Volume = 0.6f;
        critter.AddComponent<ShowcaseCritter>();
    }
}

/// <summary>Makes the critter hop every few seconds (or on H), with a sound on take-off.</summary>
public sealed class ShowcaseCritter : Behaviour
{
    /// <summary>
    /// Static, so the sound is synthesized once, on the first hop, and reused after that.
    /// </summary>
    private static AudioClip? s_Boing;
    private float _next = 1.5f;

    protected override void Update()
    {
        _next -= Time.DeltaTime;
        if (_next > 0f && !Input.GetKeyDown(KeyCode.H)) return;
        // Either cause restarts the countdown, so pressing H also postpones the next timed hop.
        // The 2.5 seconds leave room for the 0.6-second clip and its fade back to idle.
        _next = 2.5f;
        GetComponent<Animator>()!.SetTrigger("Hop");
    }

    /// <summary>Called by the hop animation.</summary>
    public void OnHop()
    {
        s_Boing ??= Synth.Sweep("Boing", 220f, 660f, 0.25f, Waveform.Triangle, 0.4f, Envelope.Pluck with { Decay = 0.2f });
        GetComponent<AudioSource>()!.PlayOneShot(s_Boing);
    }
}

/// <summary>Orbits the camera around the island: drag to turn, wheel to zoom.</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    public float Distance = 12f, Pitch = 30f, Yaw;
    public Vector3 Target = new(0, 0.8f, 0);

    protected override void Update()
    {
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                // A drag delta is already the movement for this frame, so it is not multiplied by
                // DeltaTime as the arrow keys are. A drag of 100 across turns the view 30 degrees.
                Yaw += touch.DeltaPosition.X * 0.3f;
                // The limits keep the camera from tipping over the top or sinking below the
                // ground: even at 5 degrees and the closest zoom of 4 it stays about 1.15 up.
                Pitch = Mathf.Clamp(Pitch - touch.DeltaPosition.Y * 0.2f, 5f, 85f);
            }
        }
        // Zoom is by ratio, so a step feels alike at any distance and an opposite step undoes it,
        // unless a limit was hit. One step in takes 15 to 13.5.
        if (Input.MouseScrollDelta.Y != 0f) Distance = Mathf.Clamp(Distance * MathF.Pow(0.9f, Input.MouseScrollDelta.Y), 4f, 40f);
        if (Input.GetKey(KeyCode.LeftArrow)) Yaw -= 60f * Time.DeltaTime;
        if (Input.GetKey(KeyCode.RightArrow)) Yaw += 60f * Time.DeltaTime;
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        Place();
    }

    protected override void Start() => Place();

    private void Place()
    {
        var rot = Quat.Euler(Pitch, Yaw, 0f);
        // Backing away from the target along the same forward axis that the rotation gives the
        // camera keeps the target in the centre of the view.
        Transform.Position = Target - Vector3.Transform(Vector3.UnitZ, rot) * Distance;
        Transform.Rotation = rot;
    }
}

/// <summary>Spins and bobs its object.</summary>
public sealed class ShowcaseSpin : Behaviour
{
    public Vector3 DegreesPerSecond;
    public float Bob;
    private Vector3 _base;

    protected override void Start() => _base = Transform.LocalPosition;

    protected override void Update()
    {
        if (DegreesPerSecond != Vector3.Zero) Transform.Rotate(DegreesPerSecond * Time.DeltaTime, true);
        // Written from the stored start position rather than added to the current one, so the bob
        // cannot drift; any other change to the local position is overwritten while Bob is set. A
        // cycle lasts π, about 3.1 seconds.
        if (Bob != 0f) Transform.LocalPosition = _base + new Vector3(0, MathF.Sin((float)Time.time * 2f) * Bob, 0);
    }
}

/// <summary>A label that counts up, so changing text is exercised (drawn again only when it changes).</summary>
public sealed class ShowcaseCounter : Behaviour
{
    private float _coins = 90f;
    /// <summary>
    /// The count starts at 90, so -1 never matches and the first Update always writes the label.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        // Adds 7 a second up to 200, then speeds up in proportion to the total: at 400 it adds 14
        // a second.
        _coins += Time.DeltaTime * 7f * MathF.Max(1f, _coins / 200f);
        int value = (int)_coins;
        if (value == _shown) return;
        _shown = value;
        GetComponent<TextMesh>()!.Text = $"★ {value:N0}";
    }
}

/// <summary>Space turns the fountain on and off.</summary>
public sealed class ShowcaseFountainToggle : Behaviour
{
    protected override void Update()
    {
        // Reacts only on the frame the key goes down; testing for a held key would flip the
        // fountain every frame.
        if (!Input.GetKeyDown(KeyCode.Space)) return;
        var ps = GetComponent<ParticleSystem>()!;
        if (ps.IsEmitting) ps.Stop();
        else ps.Play();
    }
}
