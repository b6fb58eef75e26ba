using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Menus;

namespace Coaster.Game.Scenes;

/// <summary>
/// The train screen "BusSelection": a lit showroom hall with a turntable in the middle, on which the eight trains
/// (the ride's own models, every car with its riders, standing on a ring of track) are shown one at a time, a locked
/// one inside a cage with a padlock; and the screen over it: arrows, the train's name, buy or continue, the coin
/// balance, back, unlock-all, and the panels for a purchase, too few coins and the unlock card.
/// </summary>
public static class BusSelectionScene
{
    /// <summary>Radius of the ring of track the trains stand on.</summary>
    public const float RingRadius = 11.5f;

    const float TableRadius = 14.8f;
    const float TableTop = 1.1f;

    public static void Build(World world)
    {
        var palette = new Palette();
        var root = world.Create("BusSelection");
        var screen = root.AddComponent<BusSelection>();
        root.AddComponent<AudioSource>();
        screen.buttonsound = AudioClip.Named(ClipNames.Click);

        var stage = BuildShowroom(world, palette, screen);
        screen.Showroom = stage;
        var keys = root.AddComponent<BusSelectionKeys>();
        keys.Screen = screen;
        BuildScreen(world, screen, keys);
    }

    // ---- the hall ----

    static ShowroomStage BuildShowroom(World world, Palette palette, BusSelection screen)
    {
        var showroom = world.Create("Showroom");
        var stage = showroom.AddComponent<ShowroomStage>();

        var env = showroom.AddComponent<Atmosphere>();
        env.SkyTop = Color.FromHex("#070b1e");
        env.SkyHorizon = Color.FromHex("#1c2a63");
        env.FogColor = Color.FromHex("#111a44");
        env.FogDensity = 0.006f;
        env.Ambient = Color.FromHex("#5a6286");

        var key = SceneKit.Node(world, "KeyLight", showroom);
        key.LocalRotation = Rotations.FromEuler(50f, 28f, 0f);
        var sun = key.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = Color.FromHex("#fff3e0");
        sun.Intensity = 0.95f;

        // Coloured lamps round the table light the train's sides and the floor in pools; one above, white, lights the riders.
        (string Name, string Hex, float Angle)[] lamps =
            [("LampGold", "#ffc857", -140f), ("LampPink", "#ff4fa3", -40f), ("LampCyan", "#3fd0ff", 40f), ("LampBlue", "#5b6cff", 140f)];
        foreach (var (name, hex, deg) in lamps)
        {
            var a = deg * MathF.PI / 180f;
            Lamp(world, showroom, name, new Vector3(MathF.Sin(a) * 24f, 11f, -MathF.Cos(a) * 24f), hex, 1.3f, 34f);
        }
        Lamp(world, showroom, "LampTop", new Vector3(0f, 16f, -4f), "#ffffff", 1.1f, 30f);

        var camera = SceneKit.Node(world, "Camera", showroom);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = stage.FieldOfView;
        cam.Far = 600f;
        stage.Camera = camera;

        BuildHall(world, showroom, palette);
        stage.Turntable = BuildTurntable(world, showroom, palette);
        stage.TurntableTop = stage.Turntable.Child(0);

        var count = TrainDesigns.All.Count;
        screen.Bus = new SceneObject?[count];
        stage.Cars = new SceneObject?[count];
        stage.Extents = new (float, float)[count];
        for (var i = 0; i < count; i++)
        {
            var car = SceneKit.Node(world, "Car" + (i + 1), showroom, active: i == 0);
            car.Tag = "ActiveBus";
            var locked = BuildLock(world, car, palette);
            if (i == 0) locked.SetActive(false);
            var model = TrainBuilder.Display(world, car, "Model", i, palette, RingRadius);
            model.LocalPosition = new Vector3(0f, TableTop + 0.25f, 0f);
            screen.Bus[i] = car;
            stage.Cars[i] = car;
            var (radius, height) = TrainBuilder.DisplayExtent(i, RingRadius);
            // The table and its cage stand wider than the train: the picture keeps all of them.
            stage.Extents[i] = (MathF.Max(radius, TableRadius + 0.8f), height + TableTop);
        }
        return stage;
    }

    static void Lamp(World world, SceneObject parent, string name, Vector3 at, string hex, float intensity, float range)
    {
        var o = SceneKit.Node(world, name, parent, at);
        var light = o.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = Color.FromHex(hex);
        light.Intensity = intensity;
        light.Range = range;
    }

    /// <summary>A glossy floor with glowing rings round the table, and a curved wall of panels with light strips behind it.</summary>
    static void BuildHall(World world, SceneObject showroom, Palette palette)
    {
        var hall = SceneKit.Node(world, "Hall", showroom);
        SceneKit.Prop(world, "Floor", hall, MeshCache.Get("showroom-floor", b => b.Plane(Vector3.Zero, new Vector2(420f, 420f), 1f / 10f)),
            palette.Get("showroom-floor", Color.FromHex("#1a2150"), 0.9f));
        SceneKit.Prop(world, "FloorRings", hall, MeshCache.Get("showroom-floor-rings", b =>
        {
            Ring(b, TableRadius + 3.5f, 0.35f, 0.04f, 0.01f, 72);
            Ring(b, TableRadius + 7f, 0.2f, 0.04f, 0.01f, 84);
            return b;
        }), palette.Glow("showroom-floor-glow", "#7fd6ff"));
        SceneKit.Prop(world, "Plinth", hall, MeshCache.Get("showroom-plinth-base", b => b.Cylinder(Vector3.Zero, TableRadius + 1.2f, 0.5f, 48, TableRadius + 0.8f)),
            palette.Get("showroom-plinth", Color.FromHex("#2b335e"), 0.6f));

        // The wall: tall panels on an arc behind the table (the camera looks along +Z), strips of light between them.
        const float wallRadius = 70f;
        SceneKit.Prop(world, "Wall", hall, MeshCache.Get("showroom-wall", b =>
        {
            for (var i = -9; i <= 9; i++)
            {
                var a = i * 10f * MathF.PI / 180f;
                var at = new Vector3(MathF.Sin(a) * wallRadius, 14f, MathF.Cos(a) * wallRadius);
                b.Box(at, new Vector3(11.6f, 28f, 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            }
            return b;
        }), palette.Get("showroom-wall", Color.FromHex("#24306e"), 0.3f));
        string[] strips = ["#ff4fa3", "#3fd0ff", "#ffc857"];
        for (var s = 0; s < strips.Length; s++)
        {
            var first = s;
            SceneKit.Prop(world, "Strips" + s, hall, MeshCache.Get("showroom-strips-" + s, b =>
            {
                for (var i = -9 + first; i <= 9; i += strips.Length)
                {
                    var a = (i * 10f + 5f) * MathF.PI / 180f;
                    var at = new Vector3(MathF.Sin(a) * (wallRadius - 0.8f), 14f, MathF.Cos(a) * (wallRadius - 0.8f));
                    b.Box(at, new Vector3(0.5f, 28f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
                }
                return b;
            }), palette.Glow("showroom-strip-" + s, strips[s]));
        }
        SceneKit.Prop(world, "Banner", hall, MeshCache.Get("showroom-banner", b =>
            b.Box(new Vector3(0f, 24f, wallRadius - 1.5f), new Vector3(46f, 5f, 0.6f))), palette.Glow("showroom-banner", "#ffd23f"));
        SceneKit.Prop(world, "BannerFrame", hall, MeshCache.Get("showroom-banner-frame", b =>
            b.Box(new Vector3(0f, 24f, wallRadius - 1.2f), new Vector3(48f, 6.4f, 0.6f))), palette.Get("showroom-banner-frame", Color.FromHex("#121a40")));

        // Soft beams from the roof onto the table.
        var beams = palette.Clear("showroom-beam", new Color(1f, 0.95f, 0.8f, 0.07f));
        foreach (var x in new[] { -9f, 0f, 9f })
            SceneKit.Prop(world, "Beam", hall, MeshCache.Get("showroom-beam", b => b.Cylinder(Vector3.Zero, 7f, 40f, 24, 1.2f, caps: false)),
                beams, new Vector3(x, 0.5f, 4f));
    }

    /// <summary>The table that turns: a disc with a lit rim and the ring of track the trains stand on.</summary>
    static SceneObject BuildTurntable(World world, SceneObject showroom, Palette palette)
    {
        var table = SceneKit.Node(world, "Turntable", showroom);
        var top = SceneKit.Node(world, "Top", table);
        SceneKit.Prop(world, "Disc", top, MeshCache.Get("showroom-disc", b => b.Cylinder(new Vector3(0, 0.5f, 0), TableRadius, TableTop - 0.5f, 56)),
            palette.Get("showroom-disc", Color.FromHex("#e9ecf5"), 0.7f), isStatic: false, shadow: true);
        SceneKit.Prop(world, "Inlay", top, MeshCache.Get("showroom-inlay", b => b.Cylinder(new Vector3(0, TableTop, 0), RingRadius - 3.5f, 0.03f, 40)),
            palette.Get("showroom-inlay", Color.FromHex("#2f3b7a"), 0.5f), isStatic: false);
        SceneKit.Prop(world, "RimLights", top, MeshCache.Get("showroom-rim-lights", b =>
        {
            for (var i = 0; i < 36; i++)
            {
                var a = i * MathF.Tau / 36f;
                b.Sphere(new Vector3(MathF.Sin(a) * (TableRadius + 0.05f), 0.8f, MathF.Cos(a) * (TableRadius + 0.05f)), 0.28f, 4, 6);
            }
            return b;
        }), palette.Glow("showroom-rim-lights", "#fff1b8"), isStatic: false);
        // The ring of track: two rails on sleepers, at the height the cars' wheels stand on.
        var railY = TableTop + 0.25f;
        SceneKit.Prop(world, "Rails", top, MeshCache.Get("showroom-rails", b =>
        {
            foreach (var side in new[] { -1f, 1f })
                Ring(b, RingRadius + side * TrainBuilder.RailGauge / 2f, 0.22f, 0.2f, railY - 0.2f, 96);
            return b;
        }), palette["track-0-rails", "#e9edf2"], isStatic: false);
        SceneKit.Prop(world, "Sleepers", top, MeshCache.Get("showroom-sleepers", b =>
        {
            const int count = 64;
            for (var i = 0; i < count; i++)
            {
                var a = i * MathF.Tau / count;
                b.Box(new Vector3(MathF.Sin(a) * RingRadius, railY - 0.3f, MathF.Cos(a) * RingRadius),
                    new Vector3(TrainBuilder.RailGauge + 0.9f, 0.14f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2f));
            }
            return b;
        }), palette["track-0-ties", "#4e3b2c"], isStatic: false);
        // The stage turns the top; its object stays for the slide.
        return table;
    }

    /// <summary>
    /// A locked train's overlay: a ring of bars round the table and a big gold padlock above the train, facing the
    /// camera (it does not turn with the table).
    /// </summary>
    static SceneObject BuildLock(World world, SceneObject car, Palette palette)
    {
        var lockRoot = SceneKit.Node(world, BusSelection.LockName, car);
        SceneKit.Prop(world, "Bars", lockRoot, MeshCache.Get("showroom-cage", b =>
        {
            const int bars = 30;
            for (var i = 0; i < bars; i++)
            {
                var a = i * MathF.Tau / bars;
                b.Cylinder(new Vector3(MathF.Sin(a) * (TableRadius + 0.6f), TableTop, MathF.Cos(a) * (TableRadius + 0.6f)), 0.13f, 7.2f, 6);
            }
            Ring(b, TableRadius + 0.6f, 0.45f, 0.45f, TableTop + 7.2f, 60);
            Ring(b, TableRadius + 0.6f, 0.3f, 0.3f, TableTop + 0.2f, 60);
            return b;
        }), palette.Get("showroom-cage", Color.FromHex("#8d96b8"), 0.9f), isStatic: false);
        // The padlock hangs on the front of the cage, where the camera looks.
        var padlock = SceneKit.Node(world, "Padlock", lockRoot, new Vector3(0f, TableTop + 4.6f, -(TableRadius + 1.6f)));
        padlock.LocalScale = new Vector3(0.62f);
        SceneKit.Prop(world, "Body", padlock, MeshCache.Get("showroom-padlock-body", b => b.Box(Vector3.Zero, new Vector3(5.2f, 4.2f, 1.6f))),
            palette.Get("showroom-padlock", Color.FromHex("#ffc21a"), 0.9f), isStatic: false, shadow: true);
        SceneKit.Prop(world, "Shackle", padlock, MeshCache.Get("showroom-padlock-shackle", b =>
        {
            // A half ring of short boxes over the body, with two legs down into it.
            const int steps = 14;
            for (var i = 0; i <= steps; i++)
            {
                var a = MathF.PI * i / steps;
                var at = new Vector3(MathF.Cos(a) * 1.8f, 2.1f + 0.6f + MathF.Sin(a) * 1.8f, 0f);
                b.Box(at, new Vector3(0.7f, 0.7f, 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
            }
            foreach (var x in new[] { -1.8f, 1.8f }) b.Box(new Vector3(x, 2.4f, 0f), new Vector3(0.7f, 0.8f, 0.7f));
            return b;
        }), palette.Get("showroom-shackle", Color.FromHex("#d5dbe6"), 0.9f), isStatic: false);
        SceneKit.Prop(world, "Keyhole", padlock, MeshCache.Get("showroom-padlock-keyhole", b => b
                .Cylinder(new Vector3(0f, 0.35f, -0.8f), 0.45f, 0.1f, 12, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f))
                .Box(new Vector3(0f, -0.45f, -0.82f), new Vector3(0.35f, 1.1f, 0.1f))),
            palette.Get("showroom-keyhole", Color.FromHex("#1b1f3b"), 0f), isStatic: false);
        return lockRoot;
    }

    /// <summary>A flat ring of box segments round the vertical axis.</summary>
    static void Ring(MeshBuilder b, float radius, float width, float height, float y, int segments)
    {
        var length = MathF.Tau * radius / segments * 1.04f;
        for (var i = 0; i < segments; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / segments;
            b.Box(new Vector3(MathF.Sin(a) * radius, y + height / 2f, MathF.Cos(a) * radius), new Vector3(length, height, width),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
    }

    // ---- the screen ----

    static void BuildScreen(World world, BusSelection screen, BusSelectionKeys keys)
    {
        var canvas = world.CreateCanvas();
        // The train screen's keys are its own (BusSelectionKeys), and so is its focus ring. Esc is Back here as on every menu.
        canvas.EscapeIsBack = true;
        canvas.Back.AddListener(screen.ButtonsSoundPlay);
        canvas.Back.AddListener(screen.OnBack);
        var c = canvas.Owner;

        // A soft shade behind the top and bottom bars keeps the text readable over the bright hall.
        c.CreatePanel("TopShade", UiRect.StretchAcross(Anchor.Top, 120), new Color(0.02f, 0.03f, 0.1f, 0.55f), 0f, null, Color.Clear);
        c.CreatePanel("BottomShade", UiRect.StretchAcross(Anchor.Bottom, 290), Color.Clear, 0f, null, new Color(0.02f, 0.03f, 0.1f, 0.9f));

        MenuScreens.BackButton(c, screen.ButtonsSoundPlay, screen.OnBack);
        c.CreateCoinBadge("CoinBadge", UiKit.At(Anchor.TopLeft, 196, 24, 210, 64));
        c.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 28, 560, 64), "CHOOSE YOUR TRAIN", 48f, UiKit.Sun);
        var unlockAll = c.CreateButton("UnlockAll", UiKit.At(Anchor.TopRight, -30, 24, 230, 64), "UNLOCK ALL", Color.FromHex("#8e44ad"), 28f,
            screen.ButtonsSoundPlay, screen.UnlockAll);
        keys.TopButtons.Add((unlockAll, FocusRing(unlockAll.Owner)));

        screen.PrevBtn = c.CreateButton("Prev", UiKit.At(Anchor.Left, 36, -10, 100, 150), "\u2190", UiKit.Calm, 64f, screen.ButtonsSoundPlay, screen.LeftClick);
        screen.NextBtn = c.CreateButton("Next", UiKit.At(Anchor.Right, -36, -10, 100, 150), "\u2192", UiKit.Calm, 64f, screen.ButtonsSoundPlay, screen.RightClick);

        screen.LockBusMsg = c.CreatePanel("LockedMessage", UiKit.At(Anchor.Bottom, 0, -258, 520, 44), UiKit.Stop, 22f, Color.White.WithAlpha(0.85f),
            Color.FromHex("#a3160f")).Owner;
        screen.LockBusMsg.CreateLabel("Text", UiRect.Stretch(), "LOCKED  \u2022  buy this train to ride it", 24f);
        screen.CarName = c.CreateLabel("CarName", UiKit.At(Anchor.Bottom, 0, -190, 640, 64), TrainDesigns.All[0].Name.ToUpperInvariant(), 54f);
        screen.CarInfo = c.CreateLabel("CarInfo", UiKit.At(Anchor.Bottom, 0, -152, 640, 30), "", 22f, Color.FromHex("#bcd3ff"), outline: false);
        screen.CarNames = TrainDesigns.All.Select(d => d.Name.ToUpperInvariant()).ToArray();
        screen.CarCounts = TrainDesigns.All.Select(d => d.CarCount).ToArray();
        screen.LockImg = MenuScreens.Padlock(c, "LockImage", UiKit.At(Anchor.Bottom, -330, -192, 64, 64), 64f);

        var buy = c.CreateButton("Buy", UiKit.At(Anchor.Bottom, 0, -62, 340, 80), null, UiKit.Go, 36f, screen.ButtonsSoundPlay, screen.VehiclePurchase);
        buy.Owner.CreateLabel("Caption", UiKit.At(Anchor.Left, 26, 0, 110, 60), "BUY", 38f, align: HorizontalAlign.Left);
        var coin = buy.Owner.CreatePanel("Coin", UiKit.At(Anchor.Right, -150, 0, 40, 40), UiKit.Sun, 20f, Color.FromHex("#b8860b"));
        coin.GradientBottom = Color.FromHex("#f59e0b");
        screen.BusPrice = buy.Owner.CreateLabel("Price", UiKit.At(Anchor.Right, -20, 0, 126, 60), "0", 38f, UiKit.Sun, align: HorizontalAlign.Right);
        screen.BuyBtn = buy.Owner;
        keys.BuyRing = FocusRing(buy.Owner);

        var next = c.CreateButton("Continue", UiKit.At(Anchor.Bottom, 0, -62, 340, 80), "CONTINUE \u25B6", UiKit.Go, 38f, screen.ButtonsSoundPlay, screen.OnNext);
        screen.NextButton = next.Owner;
        keys.ContinueRing = FocusRing(next.Owner);

        MenuScreens.KeyHint(c, "\u2190\u2192 browse   \u2191\u2193 select   ENTER choose   ESC back");

        var done = c.CreatePanel("PurchaseDone", UiKit.At(Anchor.Top, 0, 118, 560, 76), UiKit.Go, 26f, Color.White.WithAlpha(0.9f), Color.FromHex("#1f8a3a"));
        done.BorderWidth = 4f;
        done.Owner.CreateLabel("Text", UiRect.Stretch(), "TRAIN UNLOCKED!  ENJOY THE RIDE", 32f);
        done.Owner.SetActive(false);
        screen.VehiclePurchasePanel = done.Owner;

        var reward = c.CreatePanel("RewardNotice", UiKit.At(Anchor.Top, 0, 200, 640, 64), Color.FromHex("#14245a").WithAlpha(0.92f), 24f, UiKit.Sun);
        reward.Owner.CreateLabel("Text", UiRect.Stretch(), "", 28f, UiKit.Sun);
        reward.Owner.SetActive(false);
        screen.rewardedText = reward.Owner;

        var poor = MenuScreens.MessageDialog(c, "NotEnoughCoins", "NOT ENOUGH COINS", UiKit.Stop,
            "You need more coins for this train.", "Ride levels and claim daily prizes", "to fill your purse.");
        MenuScreens.DialogButton(poor, "Ok", "OK", UiKit.Go, 0f, screen.ButtonsSoundPlay, screen.CloseNotEnoughCoins);
        screen.NoEnoughCoinPanel = poor.Owner;

        var info = MenuScreens.MessageDialog(c, "UnlockDialog", "UNLOCK TRAINS", Color.FromHex("#8e44ad"),
            "Trains are unlocked with coins or daily prizes.", "Earn coins on every ride, and claim", "a daily prize in the main menu.");
        MenuScreens.DialogButton(info, "Close", "CLOSE", UiKit.Calm, 0f, screen.ButtonsSoundPlay, info.Close);
        screen.UnloackDialouge = info.Owner;
        info.Owner.GetComponent<Canvas>()!.FirstFocus = info.Owner.Find("Close")?.GetComponent<Button>();

        StorePanels.AddFreeCoins(c, UiKit.At(Anchor.TopLeft, 196, 100, 230, 56), BusSelection.RewardCoins, isMainMenu: false, isBusSelection: true);
        // Up from the unlock card's button reaches free coins too, while a video is ready to offer them.
        var freeCoins = c.Require<Button>("FreeCoins");
        keys.TopButtons.Add((freeCoins, FocusRing(freeCoins.Owner)));
    }

    /// <summary>The gold ring round a button while the keys have chosen it; hidden until then, and it lets the pointer through.</summary>
    static SceneObject FocusRing(SceneObject button)
    {
        var ring = button.CreatePanel("Focus", UiRect.Stretch(Margins.All(-7f)), Color.Clear, UiKit.ButtonCornerRadius + 7f, UiKit.Sun);
        ring.BorderWidth = 4f;
        ring.Owner.SetActive(false);
        return ring.Owner;
    }
}
