/*
 * Checks the small components that tie the game's look to the engine: camera width, window and
 * frame rate requests, scene buttons, shadows and animation events. Each test builds its own
 * Stage, adds the component to an object and advances time by calling Frame. What is asserted
 * before the first Frame must already hold once the component is added, while the rest may need a
 * frame to take effect.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Tests.App;

public sealed class PresentationGlueTests
{
    private const float Dt = 1f / 30f;

    /// <summary>
    /// The orthographic size is half the visible height, so 700 units across needs 350 * height /
    /// width: 350 * 800 / 450 = 622.222, and 350 * 2400 / 1080 = 777.778.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 622.222f)]
    [InlineData(800, 800, 350f)]
    [InlineData(1080, 2400, 777.778f)]
    public void The_camera_shows_700_world_units_across_any_screen(int width, int height, float halfHeight)
    {
        var s = new Stage();
        s.Camera.ScreenWidth = width;
        s.Camera.ScreenHeight = height;
        // A wrong size to begin with, so the expected one must come from CameraResolution. No
        // frame is run: adding the component is enough.
        s.Camera.OrthographicSize = 1;
        s.Create("Main Camera").Add<CameraResolution>();
        Assert.Equal(halfHeight, s.Camera.OrthographicSize, 0.01f);
        Assert.Equal(700f, s.Camera.WorldWidth, 0.01f);
    }

    [Fact]
    public void Window_frame_rate_and_touch_requests_reach_the_stage()
    {
        // Begins at 60 so that the later change to 30 can be seen.
        var s = new Stage { TargetFrameRate = 60 };
        var o = s.Create("Settings");
        o.Add<ScreenResForPC>();
        o.Add<DisableMultiTouch>();
        o.Add<FrameRate>();
        Assert.Equal((450, 800, false), s.WindowRequest);
        Assert.False(s.MultiTouch);
        Assert.Equal(60, s.TargetFrameRate); // set before the first frame, not at once
        s.Frame(Dt);
        Assert.Equal(30, s.TargetFrameRate);
    }

    [Fact]
    public void A_DDOL_object_survives_the_next_scene_load()
    {
        var s = new Stage();
        s.RegisterScene("login", st => st.Create("Music").Add<DDOL>());
        // The second scene creates nothing, so a Music object found after the load must be the one
        // carried over.
        s.RegisterScene("menu", _ => { });
        s.LoadSceneNow("login");
        s.Frame(Dt);
        // Only queues the load; the following Frame carries it out.
        s.LoadScene("menu");
        s.Frame(Dt);
        Assert.NotNull(s.Find("Music"));
    }

    /// <summary>
    /// Pairs a button method with the scene it must load. The two can differ, as with ArmyBuilder
    /// and "army". Using nameof makes a renamed method fail at compile time or follow along, though
    /// the call itself goes through reflection.
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { nameof(LoadScene.Register), "register" },
        { nameof(LoadScene.Login), "login" },
        { nameof(LoadScene.Friends), "friends" },
        { nameof(LoadScene.Menu), "menu" },
        { nameof(LoadScene.ArmyBuilder), "army" },
        { nameof(DemoButton.demoButton), "demo" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Scene_buttons_load_their_scene_at_the_end_of_the_frame(string operation, string scene)
    {
        var s = new Stage();
        // Each catalogue scene gets a canvas named after it, which later proves that the scene was
        // built and not just named as current.
        foreach (var name in SceneCatalog.Names) s.RegisterScene(name, st => st.Create(name + "Canvas"));
        s.RegisterScene("start", st =>
        {
            var o = st.Create("Buttons");
            o.Add<LoadScene>();
            o.Add<DemoButton>();
        });
        s.LoadSceneNow("start");
        var o = s.Find("Buttons")!;
        // demoButton lives on its own component and is called directly; the other names are looked
        // up on LoadScene as public methods without parameters.
        Action press = operation == nameof(DemoButton.demoButton)
            ? o.Get<DemoButton>()!.demoButton
            : () => typeof(LoadScene).GetMethod(operation)!.Invoke(o.Get<LoadScene>(), null);
        press();
        // The press alone must not switch scenes, so code running later in the same frame still
        // finds its objects.
        Assert.Equal("start", s.CurrentScene);
        s.Frame(Dt);
        Assert.Equal(scene, s.CurrentScene);
        Assert.NotNull(s.Find(scene + "Canvas"));
    }

    /// <summary>
    /// No "friends" scene is registered here. The press must neither throw nor leave the current
    /// scene.
    /// </summary>
    [Fact]
    public void A_scene_button_for_a_screen_not_in_the_program_does_nothing()
    {
        var s = new Stage();
        s.RegisterScene("start", st => st.Create("Buttons").Add<LoadScene>());
        s.LoadSceneNow("start");
        s.Find("Buttons")!.Get<LoadScene>()!.Friends();
        s.Frame(Dt);
        Assert.Equal("start", s.CurrentScene);
    }

    /// <summary>
    /// The least a piece must offer to Shadow and SpeedAdjuster. Speed and acceleration differ so a
    /// test can tell which one was applied.
    /// </summary>
    private sealed class Piece : Behaviour, IShadowCaster, ISpeedControlled
    {
        public int shadowOffSetX { get; set; } = 30;
        public int shadowOffSetY { get; set; } = -12;
        public float speed { get; set; } = 100;
        public float acceleration { get; set; } = 250;
    }

    [Fact]
    public void A_shadow_is_offset_by_its_piece_and_copies_the_picture_it_shadows()
    {
        var s = new Stage();
        var spriteA = new Sprite("a", 10, 10, _ => { });
        var spriteB = new Sprite("b", 10, 10, _ => { });
        var piece = s.Create("Pa1", position: new Vector3(100, 50, 0));
        piece.Add<Piece>();
        var picture = s.Create("animation", piece, new Vector3(100, 50, 0));
        picture.Size = new Vector2(80, 90);
        picture.Add<Picture>().Sprite = spriteA;
        SceneObject shadow = null!;
        // The shadow is a child of the picture, which is a child of the piece, so the offsets come
        // from two levels up. They must be applied by the time Build returns, as the next check
        // runs before any frame.
        s.Build(() =>
        {
            shadow = s.Create("shadow", picture, new Vector3(100, 50, 0));
            shadow.Add<Picture>().Color = new Rgba(0, 0, 0, 121);
            shadow.Add<Shadow>();
        });

        // Position is in world units: 100 + 30 = 130 and 50 - 12 = 38.
        Assert.Equal(new Vector3(130, 38, 0), shadow.Position);
        s.Frame(Dt);
        Assert.Equal(picture.Size, shadow.Size);
        Assert.Same(spriteA, shadow.Get<Picture>()!.Sprite);

        // Changes sprite and size after the first copy, to show that the shadow keeps following
        // and does not copy just once.
        picture.Get<Picture>()!.Sprite = spriteB;
        picture.Size = new Vector2(40, 45);
        s.Frame(Dt);
        Assert.Same(spriteB, shadow.Get<Picture>()!.Sprite);
        Assert.Equal(new Vector2(40, 45), shadow.Size);
        Assert.Equal(new Vector3(130, 38, 0), shadow.Position); // offset once, not every frame
    }

    [Fact]
    public void Walk_animation_events_stop_and_start_the_piece()
    {
        var s = new Stage();
        var pieceObject = s.Create("Gi1");
        var piece = pieceObject.Add<Piece>();
        var picture = s.Create("animation", pieceObject);
        // The adjuster sits beside the Animator on the child picture, where the clip's events call
        // it by method name, yet it changes the speed of the parent piece.
        picture.Add<SpeedAdjuster>();
        var animator = picture.Add<Animator>();
        animator.Set = new AnimationSet("giant").Add("up", new AnimationClip("giantUp", 1f, loop: true, _ => Pose.Identity,
            new ClipEvent(0.2f, "SetSpeedToZero"), new ClipEvent(0.6f, "StartAcceleration")));
        animator.Play("up");

        var speeds = new List<float>();
        // Thirty frames make up the one-second clip. Index 3 is about 0.13 s, before the stop at
        // 0.2; index 10 is about 0.37 s, between the events; index 25 is about 0.87 s, after 0.6,
        // when the speed has taken the acceleration's value of 250.
        for (var i = 0; i < 30; i++) { s.Frame(Dt); speeds.Add(piece.speed); }
        Assert.Equal(100f, speeds[3]);
        Assert.Equal(0f, speeds[10]);
        Assert.Equal(250f, speeds[25]);
    }

    [Fact]
    public void A_tree_starts_its_sway_half_way_through()
    {
        var s = new Stage();
        var tree = s.Create("tree1");
        var animator = tree.Add<Animator>();
        animator.Set = new AnimationSet("scenery").Add("tree", new AnimationClip("sway", 4f, loop: true, t => Pose.Identity with { Rotation = t }));
        tree.Add<TreeSwayOffset>();
        Assert.Equal("tree", animator.CurrentState);
        // Half of the 4 second clip is 2 seconds, reached without a Play call or a frame in this
        // test.
        Assert.Equal(2f, animator.StateTime, 0.001f);
    }
}
