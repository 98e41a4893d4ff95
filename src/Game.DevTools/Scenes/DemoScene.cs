/*
 * Assembles a test scene from code alone: its pictures are computed pixel by pixel and its sounds
 * sample by sample, so it loads no asset files. Build creates the world objects, the sound players
 * and the canvas, then wires the buttons with closures that share a click counter, the status
 * label and the click sound. After that, Orbit and PanelMotion move things from the world's clock,
 * while DemoShapes converts its world coordinates through the view on each draw. AddLabel and
 * AddButton place their rectangles relative to the parent object.
 */
using System.Numerics;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;

namespace Roarshambo.DevTools.Scenes;

/// <summary>
/// A small scene that shows every piece the window draws and plays: a picture circling under the
/// camera, shapes in the world, a particle burst, a panel toggled by a button, labels at several
/// sizes, fills and a slider, a click sound and a looping tune. Opened with --demo.
/// </summary>
public static class DemoScene
{
    public const int Index = 90;
    public const string Name = "demo";

    /// <summary>The toggled panel: where it lies on the canvas and its colour.</summary>
    public static readonly RectF PanelRect = new(820, 110, 400, 320);
    public static readonly Color PanelColor = new(196, 64, 96);

    /// <summary>A canvas point inside the panel that nothing else covers.</summary>
    public static readonly Vector2 PanelProbe = new(1020, 400);

    public static readonly Color Background = new(28, 44, 72);

    public static void Register(World world) => world.RegisterScene(Index, Name, Build);

    public static void Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthoSize = 5;
        camera.Background = Background;

        var shapes = world.CreateObject("Shapes");
        shapes.AddComponent<DemoShapes>();

        var ball = world.CreateObject("Orbiter");
        var sprite = ball.AddComponent<SpriteDrawable>();
        sprite.Picture = MakeBall(96);
        sprite.Size = new Vector2(1.6f, 1.6f);
        sprite.SortingOrder = 10;
        ball.AddComponent<Orbit>();

        // A child of the orbiter, so the burst starts wherever the ball is at that moment.
        var burstObject = world.CreateObject("Burst", ball);
        var burst = burstObject.AddComponent<ParticleEffect>();
        burst.SortingOrder = 20;
        // Particles shrink to almost nothing and their end colour has zero alpha, so they fade out
        // instead of vanishing at full size.
        burst.Look = new ParticleLook
        {
            MaxParticles = 96,
            Burst = 48,
            LifetimeMin = 0.5f,
            LifetimeMax = 1.1f,
            SpeedMin = 2f,
            SpeedMax = 5f,
            Gravity = new Vector2(0, -4f),
            Drag = 1.5f,
            SizeStart = 0.22f,
            SizeEnd = 0.02f,
            ColorStart = new Color(255, 220, 90),
            ColorEnd = new Color(255, 90, 40, 0),
        };

        var sounds = world.CreateObject("Sounds");
        var blip = sounds.AddComponent<SoundPlayer>();
        blip.Clip = MakeBlip();
        // A second player on the same object, with its own clip, bus and volume, so the click can
        // sound while the tune runs. Nothing starts it here; the music button does.
        var music = sounds.AddComponent<SoundPlayer>();
        music.Clip = MakeTune();
        music.Bus = AudioBus.Music;
        music.Loop = true;
        music.Volume = 0.5f;

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        AddLabel(world, canvasObject, "txt_title", "Roarshambo window check", new RectF(0, 24, Camera.CanvasWidth, 64), TypeScale.WindowTitle).ShadowColor = new Color(0, 0, 0, 140);
        var status = AddLabel(world, canvasObject, "txt_status", "Click a button, or press its key.", new RectF(40, 96, 700, 32), TypeScale.Small);
        status.Align = TextAlign.Left;
        // Size specimens: each caption names its size.
        var sizes = AddLabel(world, canvasObject, "txt_sizes", "14 px: The quick brown fox jumps over the lazy dog. 0123456789", new RectF(40, 520, 760, 24), 14);
        sizes.Align = TextAlign.Left;
        var sizes2 = AddLabel(world, canvasObject, "txt_sizes2", "28 px: Scissors, rock, paper!", new RectF(40, 548, 760, 36), 28);
        sizes2.Align = TextAlign.Left;

        var panelObject = world.CreateObject("pnl_info", canvasObject);
        var panel = panelObject.AddComponent<Panel>();
        panel.Rect = PanelRect;
        panel.Color = PanelColor;
        panel.CornerRadius = 18;
        panel.BorderColor = new Color(255, 255, 255, 120);
        panel.BorderWidth = 3;
        AddLabel(world, panelObject, "txt_panel", "A panel", new RectF(0, 12, 400, 40), TypeScale.ButtonLarge);
        var radial = world.CreateObject("img_radial", panelObject).AddComponent<UiImage>();
        radial.Rect = new RectF(30, 70, 130, 130);
        radial.Color = new Color(255, 236, 150);
        radial.FillMethod = FillMethod.Radial;
        var pictureFill = world.CreateObject("img_fill", panelObject).AddComponent<UiImage>();
        pictureFill.Rect = new RectF(190, 70, 180, 60);
        // Made at exactly the size of the rectangle, so one picture pixel falls on one canvas
        // unit.
        pictureFill.Picture = MakeStripes(180, 60);
        pictureFill.PreserveAspect = false;
        pictureFill.FillMethod = FillMethod.Horizontal;
        var slider = world.CreateObject("sld_demo", panelObject).AddComponent<Slider>();
        slider.Rect = new RectF(190, 150, 180, 22);
        var radialPicture = world.CreateObject("img_radial_picture", panelObject).AddComponent<UiImage>();
        // The lowest child of the panel, ending at 245 from its top. PanelProbe lies 200 across
        // and 290 down from the panel's corner, so anything placed lower here could cover that
        // point.
        radialPicture.Rect = new RectF(190, 185, 60, 60);
        radialPicture.Picture = MakeBall(60);
        radialPicture.FillMethod = FillMethod.Radial;
        // Init must follow at once, since PanelMotion's update uses the four controls without null
        // checks.
        panelObject.AddComponent<PanelMotion>().Init(radial, pictureFill, slider, radialPicture);

        // The buttons are children of the canvas, not of the panel, so this one stays usable while
        // the panel is hidden.
        var toggle = AddButton(world, canvasObject, "btn_toggle", "Toggle panel", new RectF(40, 620, 260, 68), Key.T, "T");
        var burstButton = AddButton(world, canvasObject, "btn_burst", "Burst", new RectF(320, 620, 200, 68), Key.B, "B");
        var musicButton = AddButton(world, canvasObject, "btn_music", "Music", new RectF(540, 620, 200, 68), Key.M, "M");
        // Key.None makes AddButton skip both the key binding and the hint.
        var disabled = AddButton(world, canvasObject, "btn_disabled", "Disabled", new RectF(760, 620, 200, 68), Key.None, "");
        disabled.Interactable = false;

        // A captured local: the listeners all count on this one variable, and each call of Build
        // starts a new count at zero.
        var clicks = 0;
        // Listeners call this after their own action, so the text they pass describes the new
        // state.
        void Count(string what)
        {
            clicks++;
            status.Text = $"{what} ({clicks} clicks so far)";
            blip.Play();
        }
        toggle.AddListener(() =>
        {
            // ActiveSelf is read again on the next line, after the flip, so the message names the
            // state just entered.
            panelObject.SetActive(!panelObject.ActiveSelf);
            Count(panelObject.ActiveSelf ? "Panel shown" : "Panel hidden");
        });
        burstButton.AddListener(() =>
        {
            burst.Play();
            Count("Burst");
        });
        musicButton.AddListener(() =>
        {
            if (music.IsPlaying)
            {
                music.Stop();
            }
            else
            {
                music.Play();
            }
            // The message comes from the player's state after the switch, not from the branch
            // taken.
            Count(music.IsPlaying ? "Music on" : "Music off");
        });
    }

    private static Label AddLabel(World world, SceneObject parent, string name, string text, RectF rect, float size)
    {
        var label = world.CreateObject(name, parent).AddComponent<Label>();
        label.Rect = rect;
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    private static Button AddButton(World world, SceneObject parent, string name, string text, RectF rect, Key key, string hint)
    {
        var o = world.CreateObject(name, parent);
        var button = o.AddComponent<Button>();
        button.Rect = rect;
        if (key != Key.None)
        {
            button.Keys.Add(key);
            button.KeyHint.Text = hint;
        }
        // The label starts at 0, 0 and takes the button's full size, so the text area covers the
        // whole button.
        AddLabel(world, o, "txt", text, new RectF(0, 0, rect.Width, rect.Height), TypeScale.Body);
        return button;
    }

    /// <summary>A shaded ball with a dark rim, drawn pixel by pixel.</summary>
    internal static Picture MakeBall(int size)
    {
        var rgba = new byte[size * size * 4];
        // The centre lies between pixels for an even size: 96 gives 47.5, so dx and dy run from
        // exactly -1 to 1. The size must be at least 2, because 1 makes c zero and the divisions
        // below undefined.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / c;
                var dy = (y - c) / c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var i = (y * size + x) * 4;
                // Multiplying by c turns the distance from the edge into pixels, so the alpha
                // ramps over the outermost pixel only and smooths the outline. Half a pixel inside
                // gives 0.5; the corners, where d is about 1.41, go negative and clamp to 0.
                var alpha = Math.Clamp((1f - d) * c, 0f, 1f);
                // Light falls off from a spot at (-0.35, -0.35), towards the first row and column.
                // The value there is 1.1, clamped to 1, and the far side never drops below 0.2, so
                // it keeps some colour.
                var light = Math.Clamp(1.1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.35f) * (dy + 0.35f)) * 0.7f, 0.2f, 1f);
                var rim = d > 0.86f ? 0.45f : 1f;
                // Light and rim are at most 1, so the channels peak at 130, 230 and 150 and the
                // byte casts cannot overflow. Colour is not multiplied by alpha.
                rgba[i] = (byte)(90 * light * rim + 40);
                rgba[i + 1] = (byte)(210 * light * rim + 20);
                rgba[i + 2] = (byte)(120 * light * rim + 30);
                rgba[i + 3] = (byte)(255 * alpha);
            }
        }
        return new Picture("demo-ball", size, size, rgba);
    }

    internal static Picture MakeStripes(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Integer division groups x + y into diagonal bands: sums 0 to 11 give the first
                // colour, 12 to 23 the second, 24 to 35 the first again.
                var stripe = ((x + y) / 12) % 2 == 0;
                rgba[i] = stripe ? (byte)250 : (byte)70;
                rgba[i + 1] = stripe ? (byte)200 : (byte)150;
                rgba[i + 2] = stripe ? (byte)60 : (byte)230;
                rgba[i + 3] = 255;
            }
        }
        return new Picture("demo-stripes", width, height, rgba);
    }

    /// <summary>A short falling blip with a soft attack, so it does not click.</summary>
    internal static AudioClip MakeBlip()
    {
        const int rate = 48000;
        // 6000 samples, an eighth of a second.
        var samples = new float[rate / 8];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / samples.Length;
            var freq = 880 - 440 * t;
            // The phase is summed step by step because the pitch changes at each sample. Taking
            // the sine of frequency times elapsed time instead would make the heard pitch fall
            // towards 0 Hz rather than to 440.
            phase += 2 * Math.PI * freq / rate;
            // The first factor rises from 0 to 1 over 240 samples, which is 5 ms; the second falls
            // as a square to nearly 0 at the end. Both ends are therefore quiet, with no jump in
            // the waveform.
            var envelope = Math.Min(1, i / 240.0) * Math.Pow(1 - t, 2);
            samples[i] = (float)(Math.Sin(phase) * envelope * 0.5);
        }
        return new AudioClip("demo-blip", samples, rate);
    }

    /// <summary>Two seconds of a soft chord that loops without a seam (whole cycles of every note).</summary>
    internal static AudioClip MakeTune()
    {
        const int rate = 48000;
        // 96000 samples hold 440, 550 and 660 whole cycles of the three notes. A replacement note
        // must be a multiple of 0.5 Hz, or the end will no longer meet the start.
        var samples = new float[rate * 2];
        // 220, 275 and 330 Hz: each makes whole cycles in two seconds.
        ReadOnlySpan<double> notes = [220, 275, 330];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            // Swells between 0.2 and 1 once a second, so it too completes whole cycles, two of
            // them, within the loop.
            var pulse = 0.6 + 0.4 * Math.Cos(2 * Math.PI * t);
            var v = 0.0;
            foreach (var f in notes)
            {
                v += Math.Sin(2 * Math.PI * f * t);
            }
            // Dividing by the number of notes keeps the sum within -1 to 1, so the peak cannot
            // exceed 0.35 however many notes are listed.
            samples[i] = (float)(v / notes.Length * pulse * 0.35);
        }
        return new AudioClip("demo-tune", samples, rate);
    }

    /// <summary>Moves its object on a circle under the camera, turning as it goes.</summary>
    private sealed class Orbit : Component
    {
        protected override void OnUpdate()
        {
            var t = (float)World.Time.Time;
            // The path is an ellipse centred on (-1.5, 0), with x from -4.7 to 1.7 and y from -1.8
            // to 1.8, taking about 7.9 seconds a lap. Position comes straight from the clock, not
            // from the previous position, so the frame rate does not change the path.
            Transform.LocalPosition = new Vector2(MathF.Cos(t * 0.8f) * 3.2f - 1.5f, MathF.Sin(t * 0.8f) * 1.8f);
            Transform.LocalRotation = t * 60f;
        }
    }

    /// <summary>Animates the fills and the slider on the panel.</summary>
    private sealed class PanelMotion : Component
    {
        /// <summary>
        /// The four fields are null until Init is called, and OnUpdate depends on them being set.
        /// </summary>
        private UiImage? _radial;
        private UiImage? _fill;
        private Slider? _slider;
        private UiImage? _radialPicture;

        public void Init(UiImage radial, UiImage fill, Slider slider, UiImage radialPicture)
        {
            _radial = radial;
            _fill = fill;
            _slider = slider;
            _radialPicture = radialPicture;
        }

        protected override void OnUpdate()
        {
            var t = (float)World.Time.Time;
            // Shifts the sine into the range 0 to 1; one wave takes about 4.8 seconds. The slider
            // shows its mirror image, so it falls while the striped fill grows.
            var wave = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
            // The multiplication comes before the remainder, so the fill grows from 0 to 1 in four
            // seconds and then starts again.
            _radial!.FillAmount = t * 0.25f % 1f;
            _fill!.FillAmount = wave;
            _slider!.Value = 1f - wave;
            // The remainder is taken before the subtraction, so this fill runs down as the other
            // runs up: at 3 seconds they stand at 0.25 and 0.75.
            _radialPicture!.FillAmount = 1f - t * 0.25f % 1f;
        }
    }

    /// <summary>World shapes: a ground line, triangles of both windings, a ring and an ellipse.</summary>
    private sealed class DemoShapes : WorldDrawable
    {
        public override void Draw(IRenderer renderer, in WorldView view)
        {
            // Points go through ToCanvas, while the radii below are multiplied by PixelsPerUnit,
            // so both follow the camera's zoom. The line's width of 4 is not scaled and stays the
            // same at any zoom.
            var ground = view.ToCanvas(new Vector2(-9, -3.6f));
            var groundEnd = view.ToCanvas(new Vector2(9, -3.6f));
            renderer.Line(ground, groundEnd, 4, new Color(120, 200, 120));
            // Clockwise and counter-clockwise on screen: both must show.
            renderer.FillTriangle(view.ToCanvas(new Vector2(-6.5f, -3)), view.ToCanvas(new Vector2(-5.5f, -1)), view.ToCanvas(new Vector2(-4.5f, -3)), new Color(250, 180, 60));
            renderer.FillTriangle(view.ToCanvas(new Vector2(-4f, -3)), view.ToCanvas(new Vector2(-3f, -1)), view.ToCanvas(new Vector2(-2f, -3)), new Color(240, 120, 200));
            // Centred on the same point as Orbit's path, so the two should be moved together.
            renderer.FillEllipse(view.ToCanvas(new Vector2(-1.5f, 0)), new Vector2(0.9f, 0.5f) * view.PixelsPerUnit, new Color(255, 255, 255, 40));
            // Shares its centre with the circle below, whose radius of 0.4 leaves a gap of 0.15
            // units before the ring begins at 0.55.
            renderer.FillRing(view.ToCanvas(new Vector2(5.8f, -2.2f)), 0.55f * view.PixelsPerUnit, 0.7f * view.PixelsPerUnit, 0, 270, new Color(255, 255, 255, 160));
            renderer.FillCircle(view.ToCanvas(new Vector2(5.8f, -2.2f)), 0.4f * view.PixelsPerUnit, new Color(90, 170, 255));
        }
    }
}
