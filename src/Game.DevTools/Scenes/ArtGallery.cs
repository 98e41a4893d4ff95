/*
 * Builds a fixed stage for judging the art by eye and then runs it without input. Build lays out
 * camera, background, two dinosaurs, an icon strip and a caption, and only then hands the camera,
 * the dinosaurs and the caption to a GalleryDirector. The director's sequence loops without end:
 * one round goes through the whole of Poses, and the camera framing changes between rounds. Build
 * and the director are tied by order, since the sequence finds each dinosaur's body and effect by
 * child index and each pose by its position in Poses.
 */
using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;

namespace Roarshambo.DevTools.Scenes;

/// <summary>
/// A review scene for the art: both dinosaurs on the battle ground going through every pose, the camera
/// alternating between the wide and the close view, every icon, and each particle effect in turn.
/// </summary>
public static class ArtGallery
{
    public const int Index = 91;
    public const string Name = "art";

    /// <summary>Seconds each pose is held.</summary>
    public const float PoseSeconds = 2.5f;

    /// <summary>
    /// The texts are only captions; Run picks the animator parameters by index, so reordering or
    /// inserting a pose means changing the index tests there too. Eight poses of 2.5 seconds make a
    /// round of 20 seconds.
    /// </summary>
    public static readonly string[] Poses = ["idle", "walk front", "attack", "hurt", "walk back", "skill", "win", "dead"];

    public static void Register(World world) => world.RegisterScene(Index, Name, Build);

    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthoSize = 5f;
        world.CreateObject("Background").AddComponent<BattleBackground>();

        // Index 0 is the left dinosaur and 1 the right; Run relies on this order when it chooses
        // effects and the hit reaction.
        var dinos = new List<(Animator Animator, SceneObject Root)>();
        for (var side = 0; side < 2; side++)
        {
            var root = world.CreateObject(side == 0 ? "dino_left" : "dino_right");
            root.Transform.LocalPosition = new Vector2(side == 0 ? -3.2f : 3.2f, -2.2f);
            // The body must be created before the effect object, because Run fetches them as child
            // 0 and child 1 of the root.
            var body = world.CreateObject("body", root);
            // A negative x scale mirrors the left dinosaur. It is set on the body rather than the
            // root, so the effect object beside it is not mirrored.
            body.Transform.LocalScale = new Vector2(side == 0 ? -1 : 1, 1);
            var animator = body.AddComponent<Animator>();
            var dino = body.AddComponent<DinoDrawable>();
            dino.Species = side;
            dino.Height = 2.6f;
            var fx = world.CreateObject("fx", root);
            fx.Transform.LocalPosition = new Vector2(0, 1.2f);
            fx.AddComponent<ParticleEffect>().SortingOrder = 10;
            dinos.Add((animator, root));
        }

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var strip = world.CreateObject("pnl_icons", canvasObject);
        var panel = strip.AddComponent<Panel>();
        panel.Rect = new RectF(20, 16, 1240, 84);
        panel.Color = Palette.Panel;
        panel.BorderColor = Palette.PanelBorder;
        panel.BorderWidth = 2;
        var icons = new List<Picture>
        {
            GameArt.Scissors, GameArt.Rock, GameArt.Paper, GameArt.SkillHeal, GameArt.SkillLuck, GameArt.SkillClaw, GameArt.Coin,
            GameArt.Pause, GameArt.Play, GameArt.Home, GameArt.Retry, GameArt.Next, GameArt.Star, GameArt.Lock, GameArt.Close,
        };
        // Five status icons follow the fifteen named ones, twenty in all.
        for (var i = 0; i < 5; i++)
        {
            icons.Add(GameArt.StatusIcon(i));
        }
        for (var i = 0; i < icons.Count; i++)
        {
            var o = world.CreateObject("img_" + icons[i].Name, strip);
            var image = o.AddComponent<UiImage>();
            image.Picture = icons[i];
            // A step of 61 leaves 5 between icons 56 wide. The twentieth starts at 14 + 19 * 61 =
            // 1173 and ends at 1229, just inside the strip's 1240, so another icon needs a smaller
            // step or a second row.
            image.Rect = new RectF(14 + i * 61, 14, 56, 56);
        }
        var caption = world.CreateObject("txt_pose", canvasObject).AddComponent<Label>();
        caption.Rect = new RectF(0, 620, Camera.CanvasWidth, 60);
        caption.FontSize = TypeScale.Heading;
        caption.Color = Palette.TextLight;
        caption.ShadowColor = Palette.TextShadow;

        cam.AddComponent<GalleryDirector>().Setup(camera, dinos, caption);
    }

    private sealed class GalleryDirector : Component
    {
        private Camera _camera = null!;
        private List<(Animator Animator, SceneObject Root)> _dinos = [];
        private Label _caption = null!;

        public void Setup(Camera camera, List<(Animator, SceneObject)> dinos, Label caption)
        {
            _camera = camera;
            _dinos = dinos;
            _caption = caption;
            // Started last, because Run reads all three fields.
            StartSequence(Run(), "gallery");
        }

        private static readonly ParticleLook[] _looks = [Effects.Heal, Effects.Luck, Effects.Claw, Effects.CriticalHit, Effects.Hit];

        private IEnumerator<Wait> Run()
        {
            // The loop has no end of its own; the yield after each pose is what gives control back
            // to the world.
            for (var round = 0; ; round++)
            {
                _camera.OrthoSize = round % 2 == 0 ? 5f : 3.5f;
                // Even rounds are wide and centred. Odd rounds are close and switch sides through
                // the integer division: round 1 gives x = -3.5, round 3 gives 3.5, round 5 gives
                // -3.5 again, each near a dinosaur standing at 3.2 from the middle.
                _camera.Transform.LocalPosition = new Vector2(round % 2 == 0 ? 0f : -3.5f + 7f * (round / 2 % 2), 0);
                for (var p = 0; p < Poses.Length; p++)
                {
                    _caption.Text = $"{Poses[p]}  ·  ortho {_camera.OrthoSize:F1}";
                    for (var d = 0; d < _dinos.Count; d++)
                    {
                        var (a, root) = _dinos[d];
                        // The flags are written on every pose, so the previous one is cleared as
                        // the next is set. Attack, hurt and skill leave all five false and fire a
                        // trigger instead.
                        a.SetBool("isIdle", p == 0);
                        a.SetBool("isWalkFront", p == 1);
                        a.SetBool("isWalkBack", p == 4);
                        a.SetBool("isWin", p == 6);
                        a.SetBool("isDead", p == 7);
                        if (p == 2)
                        {
                            a.SetTrigger("isAttack");
                        }
                        if (p == 3)
                        {
                            a.SetTrigger("isHurtMed");
                            Effects.HitReaction(World, root.GetChild(0).GetComponent<DinoDrawable>(), d == 1);
                        }
                        if (p == 5)
                        {
                            a.SetTrigger("isSkill");
                        }
                        var fx = root.GetChild(1).GetComponent<ParticleEffect>()!;
                        fx.Stop();
                        // The offset by d gives the two sides different effects at the same
                        // moment: on the first pose the left shows Heal and the right Luck. With
                        // five looks and eight poses, the sixth pose starts the list again.
                        fx.Look = _looks[(p + d) % _looks.Length];
                        fx.Play();
                    }
                    yield return Wait.Seconds(PoseSeconds);
                }
                foreach (var (a, _) in _dinos)
                {
                    // Dead is the last pose, so its flag is still set when a round ends. There is
                    // no yield between this and the next round's idle pose, so both changes fall
                    // in the same step.
                    a.SetBool("isDead", false);
                    a.SetBool("isWin", false);
                }
            }
        }
    }
}
