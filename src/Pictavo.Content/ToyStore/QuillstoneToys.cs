/*
 * Puts the toys on their marker cards and connects them to the game components. Each toy's method
 * builds a container under the card, stores it on QuillManager and, for bike and kitchen, adds the
 * game's components and then fills the matching panel that QuillstoneInterface left empty. Those
 * panels must therefore exist first. Magblok and Vacuum only place models, TitlePage makes a sign
 * with a mascot, and Present builds a separate stage with its own camera, where GUIManager can
 * show one of several small toys. Shapes come from the ToyModels helpers, and positions are local
 * to the parent object.
 */
using System.Numerics;
using Pictavo.App.ToyStore;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using static Pictavo.Content.ToyStore.ToyModels;

namespace Pictavo.Content.ToyStore;

/// <summary>What stands on the toy cards: the four toys' content, their title pages and the games' wiring.</summary>
internal static class QuillstoneToys
{
    /// <summary>
    /// Used both as the layer number of the present's objects and, shifted to 1 &lt;&lt; 8, as its
    /// camera's mask; the two must agree.
    /// </summary>
    public const int PresentLayer = 8;

    // ---- bike ----

    public static void Bike(Transform card, QuillManager manager, GUIManager gui)
    {
        var container = Empty(card, "BikeSceneContainer", Vector3.Zero);
        manager.bikeSceneContainer = container;
        // The node container doubles as the frame of the ride: the controller receives it below,
        // and the rider starts at its position.
        var path = Empty(container.Transform, "BikePathNodes", new Vector3(0, 0.02f, -0.0625f));
        const int Nodes = 16;
        for (int i = 0; i < Nodes; i++)
        {
            // Sixteen even steps of 22.5 degrees round an ellipse. Node 0 lies at +Z, node 4 at
            // +X, node 8 at -Z and node 12 at -X. The last node stops one step short of the first,
            // so no point is doubled.
            float a = MathF.Tau * i / Nodes;
            // Anticlockwise seen from above, starting at the front of the track.
            Empty(path.Transform, "BikePathNode" + i, new Vector3(MathF.Sin(a) * ToyStoreArt.TrackRadiusX, 0, MathF.Cos(a) * ToyStoreArt.TrackRadiusZ));
        }
        var rider = Empty(container.Transform, "PumkoOnBike", path.Transform.LocalPosition);
        // The model returns the front and rear wheel animators, which the controller needs besides
        // the rider's own.
        var (_, front, rear) = ToyModels.Bike(rider.Transform, 0.5f);
        Pumko(rider.Transform, "Pumko", 0.3f, new Vector3(0, 0.42f, 0));
        // The rider moves in the path's frame: the path container and the rider are siblings at the same place.
        var animator = rider.AddComponent<Animator>();
        animator.Controller = ToyStoreAnimations.RiderAnimator(animator.Engine);
        var controller = rider.AddComponent<BikeController>();
        controller.pathNodesContainer = path.Transform;
        controller.pumkoOnBikeAnimator = animator;
        controller.frontWheelAnimator = front;
        controller.rearWheelAnimator = rear;

        var game = container.AddComponent<BikeGameManager>();
        game.bikeController = controller;
        manager.bikeGameManager = game;
        // Comes last because the panel's buttons and speed bar are bound to the game and the
        // controller made above.
        BikePanel(gui, game, controller);
    }

    private static void BikePanel(GUIManager gui, BikeGameManager game, BikeController controller)
    {
        // Needs the panel from QuillstoneInterface.Build; without it this line throws.
        var panel = gui.bikeUIAnimator!.GetComponent<RectTransform>()!;
        var engine = gui.Engine;
        var paw = ToyStoreArt.Paw(engine);
        // The first pass makes the backing and the second the lane itself, which is returned. The
        // order of the names in the array decides which is created first.
        SceneObject Lane(string name, float x)
        {
            // The backing is a sibling: a lane's children are its paw steps only.
            foreach (var part in new[] { name + "Backing", name })
            {
                var rect = panel.CreateElement(part, 110, 0);
                rect.AnchorMin = new Vector2(x, 0);
                rect.AnchorMax = new Vector2(x, 1);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                // The anchors already span the panel's full height, so a height of 0 here means no
                // extra; only the width of 110 is a real size.
                rect.SizeDelta = new Vector2(110, 0);
                if (part == name) return rect.SceneObject;
                var back = rect.SceneObject.AddComponent<Image>();
                back.Color = new Color(0, 0, 0, 0.18f);
                back.RaycastTarget = false;
            }
            // Not reached: the second name in the array equals the lane's name, so the loop
            // returns first.
            throw new InvalidOperationException();
        }
        // The lanes stand at 10% and 90% of the width, the same fractions as the paw buttons
        // below, so each lane lines up with its button.
        game.leftPawStepsContainer = Lane("LeftPawLane", 0.1f);
        game.rightPawStepsContainer = Lane("RightPawLane", 0.9f);
        SceneObject Step(string name, Color colour)
        {
            // A template, not a visible step. Its anchor is the top centre of whichever lane it is
            // put in. At 84 high and centred 50 below the top, its upper edge starts 8 inside the
            // lane.
            var t = engine.CreateTemplate(name);
            var rect = t.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(84, 84);
            rect.AnchoredPosition = new Vector2(0, -50);
            var image = t.AddComponent<Image>();
            image.Sprite = paw;
            image.Color = colour;
            // Without this, a paw step passing over a button could catch the tap meant for it.
            image.RaycastTarget = false;
            return t;
        }
        game.leftPawStepTemplate = Step("LeftPawStep", new Color(1f, 0.95f, 0.85f));
        game.rightPawStepTemplate = Step("RightPawStep", new Color(1f, 0.95f, 0.85f));

        // A strip as wide as the panel, so that fractions of its width match fractions of the
        // panel's. It covers heights 35 to 145, just below the speed bar at 150.
        var buttons = panel.CreateElement("PawButtons", 0, 110);
        buttons.AnchorMin = new Vector2(0, 0);
        buttons.AnchorMax = new Vector2(1, 0);
        buttons.Pivot = new Vector2(0.5f, 0);
        buttons.SizeDelta = new Vector2(0, 110);
        buttons.AnchoredPosition = new Vector2(0, 35);
        game.pawButtonTransform = buttons;
        foreach (var (name, x, click) in new (string, float, Action)[] { ("LeftPawButton", 0.1f, game.OnClickLeftPaw), ("RightPawButton", 0.9f, game.OnClickRightPaw) })
        {
            // No caption, as the paw sprite set below is the picture. Reporting is off, so the
            // rhythm game's steady tapping does not send an event for each tap.
            var b = QuillstoneInterface.Button(buttons, name, 110, 110, "", QuillstoneInterface.Orange, click, report: false);
            var rect = b.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(x, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            b.GetComponent<Image>()!.Sprite = paw;
        }

        var bar = QuillstoneInterface.Place(panel.CreateElement("SpeedBar", 320, 26), new Vector2(0.5f, 0), new Vector2(0, 150));
        bar.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        // The bar starts invisible. Showing it means raising this group's alpha; filling it alone
        // changes nothing on screen.
        var group = bar.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var inside = bar.CreateElement("SpeedBarInside");
        inside.Stretch();
        // Leaves a rim of 3 units of the dark backing round the green fill.
        inside.OffsetMin = new Vector2(3, 3);
        inside.OffsetMax = new Vector2(-3, -3);
        var fill = inside.SceneObject.AddComponent<Image>();
        fill.Color = new Color(0.3f, 0.9f, 0.4f);
        // As a filled image it is cut off by FillAmount from 0 to 1, so the controller shows speed
        // without resizing anything.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        controller.speedBarInside = fill;
    }

    // ---- kitchen ----

    public static void Kitchen(Transform card, QuillManager manager, GUIManager gui, Camera mainCamera)
    {
        var container = Empty(card, "KitchenSceneContainer", Vector3.Zero);
        manager.kitchenSceneContainer = container;
        var white = new Color(0.93f, 0.93f, 0.96f);
        // The oven stands at the back of the card and opens towards the visitor (-Z).
        var oven = Empty(container.Transform, "Oven", new Vector3(-0.3f, 0, 0.5f));
        Solid(oven.Transform, "OvenBody", ToyStoreMeshes.Cube, new Vector3(0, 0.3f, 0), new Vector3(1.0f, 0.6f, 0.5f), white);
        Solid(oven.Transform, "OvenHob", ToyStoreMeshes.Cube, new Vector3(0, 0.61f, 0), new Vector3(0.9f, 0.02f, 0.42f), new Color(0.25f, 0.25f, 0.3f));
        var window = Solid(oven.Transform, "OvenWindow", ToyStoreMeshes.Cube, new Vector3(0, 0.3f, -0.26f), new Vector3(0.62f, 0.3f, 0.02f), new Color(0.2f, 0.1f, 0.08f));
        window.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = new Color(0.2f, 0.1f, 0.08f);
        // Just above the hob, whose top is at 0.61 + 0.01 = 0.62.
        var steam = Empty(oven.Transform, "OvenSteam", new Vector3(0, 0.66f, 0));
        var ps = steam.AddComponent<ParticleSystem>();
        ps.EmissionRate = 14;
        ps.StartLifetime = 1.4f;
        ps.StartSpeed = 0.25f;
        ps.StartSize = 0.08f;
        // Negative gravity makes the steam drift upwards.
        ps.GravityModifier = -0.004f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.1f;
        ps.StartColor = new Color(1, 1, 1, 0.6f);
        // No steam until something switches this object on.
        steam.SetActive(false);
        // The tray comes out of the oven when the cookie is baked.
        var tray = Empty(oven.Transform, "OvenTray", new Vector3(0, 0.06f, -0.45f));
        Solid(tray.Transform, "OvenTrayPlate", ToyStoreMeshes.Cube, Vector3.Zero, new Vector3(0.55f, 0.02f, 0.38f), new Color(0.55f, 0.55f, 0.6f));
        // The tray's frame has its local +Z up and a scale of 15, so a cookie copy of scale 0.02 is 3 cm across.
        var cookieTray = Empty(tray.Transform, "CookieTray", new Vector3(0, 0.012f, 0));
        cookieTray.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        cookieTray.Transform.LocalScale = new Vector3(15);
        var ovenAnimator = oven.AddComponent<Animator>();
        ovenAnimator.Controller = ToyStoreAnimations.OvenAnimator(ovenAnimator.Engine);

        var pumko = Pumko(container.Transform, "KitchenPumko", 0.5f, new Vector3(0.6f, 0.02f, 0.3f));
        // 180 turns him to the visitor, as on the title pages, and 35 more turns him aside.
        pumko.Transform.LocalRotation = MathUtil.Euler(0, 180 + 35, 0);
        var pumkoAnimator = pumko.AddComponent<Animator>();
        pumkoAnimator.Controller = ToyStoreAnimations.KitchenPumkoAnimator(pumkoAnimator.Engine);
        var eater = pumko.AddComponent<CookieEater>();
        // This is the same tray object the kitchen game gets below. Both must point to one tray,
        // or he would look for cookies where none are laid.
        eater.destinationCookieTray = cookieTray;
        var eat = pumko.AddComponent<KitchenAnimationManager>();
        eat.Pumko_anim = pumkoAnimator;
        var munch = pumko.AddComponent<AudioSource>();
        munch.Clip = SoundLibrary.Get(SoundLibrary.CookieMunch);
        // The munch is played on demand and must stay silent when the scene starts.
        munch.PlayOnAwake = false;
        // Taps on his body reach him through the body's collider.
        pumko.Transform.Find("KitchenPumkoBody")!.SceneObject.AddComponent<PointerDownEvent>().onPointerDown.AddListener(eat.Trigger_Eat);

        // The drawing surface: a frame with local +Z up, like the tray's, over the card.
        var draw = Empty(container.Transform, "KitchenCookieDraw", new Vector3(0.15f, 0.06f, -0.35f));
        // Turning by -90 about X makes local Z point up, so the lift passed to Layer is a height
        // above the card.
        draw.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        manager.kitchenCookieDraw = draw;
        var engine = card.SceneObject.Engine;
        var doughTexture = ToyStoreArt.Dough(engine);
        var dough = Layer(draw.Transform, "CookieDough", 0f, new Material(BuiltinShaders.CookieDough) { Name = "CookieDough", Color = Color.White });
        // Both textures go on the dough's own material, under property names that CookieDrawer
        // defines, so the drawer and this setup agree on them.
        var doughMaterial = dough.GetComponent<MeshRenderer>()!.SharedMaterial!;
        doughMaterial.SetTexture(CookieDrawer.CookieTextureProperty, doughTexture);
        // An empty shape of the dough's size, so the shader has a texture of the right dimensions
        // before anything is drawn.
        doughMaterial.SetTexture(CookieDrawer.ShapeTextureProperty, new Texture2D(ToyStoreArt.DoughSize, ToyStoreArt.DoughSize) { Name = "CookieShapeBlank" });
        // Queue 3001 sorts the toppings after materials in queue 3000, and the lift of 0.004 below
        // keeps the two squares from lying in the same plane.
        var toppingMaterial = new Material(BuiltinShaders.UnlitTexture) { Name = "CookieToppings", RenderQueue = 3001, Color = Color.White };
        toppingMaterial.MainTexture = new Texture2D(ToyStoreArt.DoughSize, ToyStoreArt.DoughSize) { Name = "CookieToppingsBlank" };
        var toppings = Layer(draw.Transform, "CookieToppings", 0.004f, toppingMaterial);

        var drawer = draw.AddComponent<CookieDrawer>();
        drawer.mainCamera = mainCamera;
        drawer.cookieDoughTexture = doughTexture;
        drawer.cookieDrawingDough = dough;
        drawer.cookieDrawingToppings = toppings;
        drawer.brushMaskTexture = ToyStoreArt.Brush(engine);
        // Despite the field's name this is the oven's animator, not Pumko's and not that of the
        // kitchen panel.
        drawer.kitchenAnimator = ovenAnimator;
        drawer.chocolateChipsTexture = ToyStoreArt.ChocolateChips(engine);
        drawer.rainbowSugarTexture = ToyStoreArt.RainbowSugar(engine);
        drawer.shinyStarsTexture = ToyStoreArt.ShinyStars(engine);

        // The game gets the same layers as the drawer, so drawing and the game's steps work on one
        // cookie.
        var game = container.AddComponent<KitchenGameManager>();
        game.cookieDrawer = drawer;
        game.kitchenCookieDraw = draw;
        game.kitchenCookieDough = dough;
        game.kitchenCookieToppings = toppings;
        game.destinationCookieTray = cookieTray;
        manager.kitchenGameManager = game;
        // Must follow the wiring: the buttons take their handlers from both the game and the
        // drawer.
        KitchenPanel(gui, game, drawer);
    }

    /// <summary>A 1.6-unit square facing the frame's +Z, with a mesh collider that gives texture coordinates.</summary>
    private static SceneObject Layer(Transform frame, string name, float lift, Material material)
    {
        var o = frame.SceneObject.Scene!.CreateObject(name, frame);
        o.Transform.LocalPosition = new Vector3(0, 0, lift);
        o.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        o.AddComponent<MeshFilter>().SharedMesh = ToyStoreMeshes.FacingZ(frame.SceneObject.Engine);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        // The collider uses the same mesh as the filter, so a texture coordinate from a ray hit
        // matches what is seen there. With different meshes, strokes would land beside the finger.
        o.AddComponent<MeshCollider>().Mesh = ToyStoreMeshes.FacingZ(frame.SceneObject.Engine);
        return o;
    }

    private static void KitchenPanel(GUIManager gui, KitchenGameManager game, CookieDrawer drawer)
    {
        var panel = gui.kitchenUIAnimator!.GetComponent<RectTransform>()!;
        // Finds a group by the name BuildKitchenPanel gave it; an unknown name throws here, during
        // the build.
        RectTransform Group(string name) => panel.Transform.Find(name)!.SceneObject.GetComponent<RectTransform>()!;
        var make = QuillstoneInterface.Button(Group("MakeCookieGroup"), "MakeCookieButton", 220, 64, "New cookie", QuillstoneInterface.Orange, game.OnClickMakeCookie);
        QuillstoneInterface.Place(make.GetComponent<RectTransform>()!, new Vector2(0, 0.5f), new Vector2(0, 0));
        var toppings = Group("ToppingGroup");
        var kinds = new (string Name, string Caption, Color Colour, Action Click)[]
        {
            ("ChocolateChipsButton", "Chips", new Color(0.45f, 0.25f, 0.12f), drawer.OnClickSwitchToChocolateChips),
            ("RainbowSugarButton", "Sugar", new Color(0.85f, 0.3f, 0.6f), drawer.OnClickSwitchToRainbowSugar),
            ("ShinyStarsButton", "Stars", new Color(0.95f, 0.75f, 0.15f), drawer.OnClickSwitchToShinyStars),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            var b = QuillstoneInterface.Button(toppings, kinds[i].Name, 140, 64, kinds[i].Caption, kinds[i].Colour, kinds[i].Click);
            // Centres at -150, 0 and 150 with a width of 140 leave gaps of 10. On the 900 wide
            // panel the row runs from 230 to 670, between New cookie, which ends at 220, and
            // Bake!, which starts at 700.
            QuillstoneInterface.Place(b.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(-150 + i * 150, 0));
        }
        var validate = QuillstoneInterface.Button(Group("ValidateGroup"), "ValidateCookieButton", 200, 64, "Bake!", new Color(0.2f, 0.7f, 0.3f), () =>
        {
            // One click drives both objects, the drawer first and then the game, in this fixed
            // order.
            drawer.OnClickValidateCookie();
            game.OnClickValidateCookie();
        });
        QuillstoneInterface.Place(validate.GetComponent<RectTransform>()!, new Vector2(1, 0.5f), new Vector2(0, 0));
    }

    // ---- tower and vacuum: their toys, on their cards ----

    public static void Magblok(Transform card, QuillManager manager)
    {
        var container = Empty(card, "MagblokSceneContainer", Vector3.Zero);
        manager.magblokSceneContainer = container;
        var plate = Solid(container.Transform, "MagblokBaseplate", ToyStoreMeshes.Cube, new Vector3(0, 0.03f, 0), new Vector3(1.5f, 0.06f, 1.5f), new Color(0.3f, 0.7f, 0.35f));
        // The studs are children of the flat plate, so their numbers are fractions of its size: a
        // step of 0.25 is 0.375 on the card, and the height of 0.6 is only 0.036.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Solid(plate.Transform, $"Stud{i}{j}", ToyStoreMeshes.Sphere, new Vector3(-0.375f + i * 0.25f, 0.6f, -0.375f + j * 0.25f), new Vector3(0.08f, 0.6f, 0.08f), new Color(0.35f, 0.78f, 0.4f));
        Color[] colours = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.9f), new(0.95f, 0.8f, 0.2f), new(0.3f, 0.8f, 0.4f), new(0.8f, 0.4f, 0.9f)];
        // The plate's top is at 0.06. Block 0 is centred at 0.16 and 0.2 high, so it rests on the
        // plate and reaches 0.26, where block 1 begins. Even blocks shift left by 0.05 and odd
        // ones right, for an uneven tower. The colour array must hold one entry per block.
        for (int k = 0; k < 5; k++)
            Solid(container.Transform, "MagblokBlock" + k, ToyStoreMeshes.Cube, new Vector3(k % 2 == 0 ? -0.05f : 0.05f, 0.16f + k * 0.2f, 0), new Vector3(0.4f, 0.2f, 0.3f), colours[k]);
        // Hangs on the card, not in the container, so switching the container off leaves it
        // active. Its top face lies exactly at the card's height of 0.
        var ground = Solid(card, "MagblokGroundPlane", ToyStoreMeshes.Cube, new Vector3(0, -0.01f, 0), new Vector3(2f, 0.02f, 2f), new Color(0, 0, 0, 0));
        // The plane is never drawn; only the object itself is handed to the manager.
        ground.GetComponent<MeshRenderer>()!.Enabled = false;
        manager.magblokGroundPlane = ground;
        // An object with no model, placed one unit towards the visitor.
        manager.magblokPaintGun = Empty(card, "MagblokPaintGun", new Vector3(0, 0, -1));
        var mascot = Pumko(container.Transform, "MagblokPumko", 0.45f, new Vector3(0.55f, 0.06f, 0.4f));
        mascot.Transform.LocalRotation = MathUtil.Euler(0, 180 - 30, 0);
    }

    public static void Vacuum(Transform card, QuillManager manager, MarkerLanguage language)
    {
        // The toy is built per language, and the suffix keeps the object names of the variants
        // apart.
        string suffix = language.ToString();
        var floor = Empty(card, "VacuumFloor" + suffix, Vector3.Zero);
        Solid(floor.Transform, "VacuumFloorBoards" + suffix, ToyStoreMeshes.Cube, new Vector3(0, 0.02f, 0), new Vector3(1.8f, 0.04f, 1.6f), new Color(0.78f, 0.62f, 0.42f));
        // Patches run from -0.6 to 0.6 in X and alternate between 0.4 and -0.3 in Z. At 0.045 they
        // lie just above the boards, whose top is 0.04.
        for (int i = 0; i < 5; i++)
            Solid(floor.Transform, $"VacuumDirt{suffix}{i}", ToyStoreMeshes.Sphere, new Vector3(-0.6f + i * 0.3f, 0.045f, (i % 2 == 0 ? 0.4f : -0.3f)), new Vector3(0.16f, 0.02f, 0.12f), new Color(0.35f, 0.3f, 0.25f));
        var robot = Empty(floor.Transform, "VacuumRobot" + suffix, new Vector3(0.45f, 0.04f, -0.45f));
        Solid(robot.Transform, "VacuumRobotBody" + suffix, ToyStoreMeshes.Sphere, new Vector3(0, 0.06f, 0), new Vector3(0.5f, 0.12f, 0.5f), new Color(0.25f, 0.25f, 0.3f));
        // The light tells the variants apart: red for DE, blue otherwise. It is unlit, so scene
        // lighting does not alter the colour.
        Solid(robot.Transform, "VacuumRobotLight" + suffix, ToyStoreMeshes.Sphere, new Vector3(0, 0.12f, 0.16f), new Vector3(0.06f), language == MarkerLanguage.DE ? new Color(1f, 0.3f, 0.2f) : new Color(0.3f, 0.5f, 1f), lit: false);
        // Parented to the robot, so he rides along wherever it moves.
        Pumko(robot.Transform, "VacuumPumko" + suffix, 0.3f, new Vector3(0, 0.12f, 0));
        // Any language other than DE fills the FR field, so a further language would overwrite it.
        if (language == MarkerLanguage.DE) manager.vacuumSceneContainerDE = floor;
        else manager.vacuumSceneContainerFR = floor;
    }

    // ---- title pages ----

    /// <summary>A sign beside the toy with a small Pumko on top who swings and giggles when touched.</summary>
    public static SceneObject TitlePage(Transform card, string name, string label)
    {
        var page = Empty(card, name, new Vector3(-0.75f, 0, -0.75f));
        Solid(page.Transform, name + "Post", ToyStoreMeshes.Cube, new Vector3(0, 0.2f, 0), new Vector3(0.05f, 0.4f, 0.05f), new Color(0.5f, 0.35f, 0.2f));
        var board = Solid(page.Transform, name + "Board", ToyStoreMeshes.Cube, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.22f, 0.04f), Color.White);
        // 128 by 56 has nearly the proportions of the board's 0.5 by 0.22 face, about 2.3 to 1, so
        // the letters are not stretched.
        var sign = new ToyCanvas(128, 56).Fill(new Color32(255, 240, 200));
        sign.Text(label, 64, 17, 3, new Color32(150, 60, 20));
        var m = board.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The shader is changed to a textured one so that the sign can show; the board's white
        // leaves its colours untinted.
        m.Shader = BuiltinShaders.LitTexture;
        m.MainTexture = sign.ToTexture(name + "Sign");
        var mascot = Pumko(page.Transform, name + "Pumko", 0.25f, new Vector3(0, 0.56f, 0));
        // He faces the visitor, who stands at the card's bottom edge.
        mascot.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        var animator = mascot.AddComponent<Animator>();
        animator.Controller = ToyStoreAnimations.TitlePumkoAnimator(animator.Engine);
        // Replaces the height of 0.56 given when he was made; 0.45 is where he ends up.
        mascot.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        // He sits on the board: his animations move him about that spot.
        var controller = mascot.AddComponent<TitlepagePumkoController>();
        // The body is found by the name of the mascot plus "Body". A change to either name makes
        // this lookup fail.
        mascot.Transform.Find(name + "PumkoBody")!.SceneObject.AddComponent<PointerDownEvent>().onPointerDown.AddListener(controller.OnTouched);
        return page;
    }

    // ---- the present ----

    public static void Present(Scene scene, GUIManager gui)
    {
        var stage = scene.CreateObject("PresentStage");
        stage.Layer = PresentLayer;
        // The stage stands 400 units above the origin, far from the cards. Its camera sees only 50
        // units, so the two scenes cannot mix.
        stage.Transform.Position = new Vector3(0, 400, 0);
        var cameraObject = Empty(stage.Transform, "PresentCamera", new Vector3(0, 1.3f, -3.2f));
        // Looking down 14 degrees from 1.3 high and 3.2 back, the view drops about 0.8 on the way
        // and meets the box's axis at roughly 0.5.
        cameraObject.Transform.LocalRotation = MathUtil.Euler(14, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        // Clearing only depth keeps the picture already drawn, and the depth of 5 places this
        // camera after those with lower values, so the present appears on top of the card view.
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        camera.Depth = 5;
        camera.CullingMask = 1 << PresentLayer;
        camera.FieldOfView = 60;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 50;
        gui.presentCamera = camera;

        var box = PresentBox(stage.Transform, out var toys);
        var animator = box.AddComponent<Animator>();
        animator.Controller = ToyStoreAnimations.GiftBox(animator.Engine);
        gui.presentAnimator = animator;
        // Builds a small toy inside the box and switches it off, so the box looks empty until one
        // toy is chosen and activated. Every toy stands at the same spot, so only one should be
        // active at a time.
        SceneObject Mini(string name, Action<Transform> build)
        {
            var o = Empty(toys.Transform, name, Vector3.Zero);
            o.Transform.LocalScale = new Vector3(1.1f);
            build(o.Transform);
            o.SetActive(false);
            return o;
        }
        gui.presentToyBike = Mini("PresentToyBike", t =>
        {
            // The wheel animators are ignored, as nothing rides this copy.
            ToyModels.Bike(t, 0.9f);
            Pumko(t, "PresentBikePumko", 0.45f, new Vector3(0, 0.3f, 0));
        });
        gui.presentToyKitchen = Mini("PresentToyKitchen", t =>
        {
            Solid(t, "PresentKitchenOven", ToyStoreMeshes.Cube, new Vector3(0, 0.25f, 0), new Vector3(0.7f, 0.5f, 0.45f), new Color(0.93f, 0.93f, 0.96f));
            Solid(t, "PresentKitchenWindow", ToyStoreMeshes.Cube, new Vector3(0, 0.25f, -0.23f), new Vector3(0.45f, 0.22f, 0.02f), new Color(0.3f, 0.15f, 0.1f));
        });
        gui.presentToyMagblok = Mini("PresentToyMagblok", t =>
        {
            Color[] colours = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.9f), new(0.95f, 0.8f, 0.2f)];
            // Blocks 0.2 high at steps of 0.22 leave a gap of 0.02 between them.
            for (int k = 0; k < 3; k++) Solid(t, "PresentBlock" + k, ToyStoreMeshes.Cube, new Vector3(0, 0.12f + k * 0.22f, 0), new Vector3(0.4f, 0.2f, 0.3f), colours[k]);
        });
        gui.presentToyVacuum = Mini("PresentToyVacuum", t =>
        {
            Solid(t, "PresentRobot", ToyStoreMeshes.Sphere, new Vector3(0, 0.08f, 0), new Vector3(0.6f, 0.16f, 0.6f), new Color(0.25f, 0.25f, 0.3f));
            Pumko(t, "PresentVacuumPumko", 0.35f, new Vector3(0, 0.16f, 0));
        });
        // Has to run after the box and the toys are built: the camera draws only this layer, and
        // an object added later on another layer would not appear.
        foreach (var o in stage.SelfAndDescendants()) o.Layer = PresentLayer;
        // Made after the loop, so it keeps the layer it was created with. Its direction comes from
        // the rotation, and its position is left at the stage's origin.
        var light = Empty(stage.Transform, "PresentLight", Vector3.Zero);
        light.Transform.LocalRotation = MathUtil.Euler(40, -30, 0);
        light.AddComponent<Light>().Intensity = 1.1f;
    }
}
