using System.Numerics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Testing;

/// <summary>
/// A player who presses things at random through the headless backend: visible buttons (mostly ones that
/// can fire, now and then ones that cannot), keys bound to buttons and stray keys, clicks at random
/// points, presses held across frames and released elsewhere, and lost window focus. It acts in bursts
/// (every frame, so it hits transitions and scene loads) and in pauses. Call <see cref="BeforeFrame"/>
/// before each frame. Its own seeded source, so the game's draws are the same as without it.
/// </summary>
public sealed class Monkey
{
    private static readonly Key[] _strayKeys = Enum.GetValues<Key>().Where(k => k is > Key.None and < Key.Count).ToArray();

    private readonly World _world;
    private readonly HeadlessBackend _backend;
    private readonly RandomSource _random;
    private readonly List<Button> _buttons = [];
    private readonly List<Button> _firing = [];
    private readonly List<Key> _boundKeys = [];
    private Key _heldKey = Key.None;
    private int _keyFrames;
    private bool _pointerHeld;
    private int _pointerFrames;
    private int _wait;
    private int _burst;

    public Monkey(World world, HeadlessBackend backend, int seed)
    {
        _world = world;
        _backend = backend;
        _random = new RandomSource(seed);
    }

    /// <summary>Buttons pressed, keys pressed, stray clicks: everything the monkey did.</summary>
    public long Actions { get; private set; }

    public long ButtonPresses { get; private set; }

    public long KeyPresses { get; private set; }

    /// <summary>Chooses and queues this frame's input.</summary>
    public void BeforeFrame()
    {
        ReleaseWhatIsHeld();
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        Act();
        Actions++;
        if (_burst > 0)
        {
            _burst--;
            _wait = _random.Range(0, 3);
        }
        else if (_random.Range(0, 8) == 0)
        {
            _burst = _random.Range(5, 40);
        }
        else
        {
            _wait = _random.Range(0, 90);
        }
    }

    private void ReleaseWhatIsHeld()
    {
        if (_heldKey != Key.None && --_keyFrames <= 0)
        {
            var key = _heldKey;
            _heldKey = Key.None;
            _backend.Queue(input => input.SetKey(key, false));
        }
        if (_pointerHeld && --_pointerFrames <= 0)
        {
            _pointerHeld = false;
            var at = RandomPoint();
            _backend.Queue(input =>
            {
                input.Pointer = at;
                input.ReleasePointer();
            });
        }
    }

    private void Act()
    {
        CollectButtons();
        var roll = _random.Range(0, 100);
        if (roll < 50 && _firing.Count > 0)
        {
            Click(_firing[_random.Range(0, _firing.Count)]);
        }
        else if (roll < 55 && _buttons.Count > 0)
        {
            Click(_buttons[_random.Range(0, _buttons.Count)]);
        }
        else if (roll < 75 && _boundKeys.Count > 0)
        {
            Press(_boundKeys[_random.Range(0, _boundKeys.Count)]);
        }
        else if (roll < 85)
        {
            Press(_strayKeys[_random.Range(0, _strayKeys.Length)]);
        }
        else if (roll < 93)
        {
            var at = RandomPoint();
            _backend.Queue(input =>
            {
                input.Pointer = at;
                input.PressPointer();
                input.ReleasePointer();
            });
        }
        else if (roll < 98 && !_pointerHeld && _firing.Count > 0)
        {
            // Press on a button and let go somewhere else a few frames later.
            var at = _firing[_random.Range(0, _firing.Count)].ScreenRect.Center;
            _pointerHeld = true;
            _pointerFrames = _random.Range(1, 30);
            _backend.Queue(input =>
            {
                input.Pointer = at;
                input.PressPointer();
            });
        }
        else
        {
            _backend.Queue(input => input.LoseFocus());
        }
    }

    private void CollectButtons()
    {
        _buttons.Clear();
        _firing.Clear();
        _boundKeys.Clear();
        _world.FindComponents(_buttons);
        _buttons.RemoveAll(b => !b.IsVisible);
        foreach (var b in _buttons)
        {
            if (b.CanFire)
            {
                _firing.Add(b);
                _boundKeys.AddRange(b.Keys);
                foreach (var action in b.Actions)
                {
                    foreach (var key in action.Keys)
                    {
                        _boundKeys.Add(key);
                    }
                }
            }
        }
    }

    private void Click(Button button)
    {
        ButtonPresses++;
        var at = button.ScreenRect.Center;
        if (_random.Range(0, 4) == 0 && !_pointerHeld)
        {
            // Press now, release on the same spot next frame, as a hand does.
            _pointerHeld = true;
            _pointerFrames = 1;
            _backend.Queue(input =>
            {
                input.Pointer = at;
                input.PressPointer();
            });
            return;
        }
        _backend.Queue(input =>
        {
            input.Pointer = at;
            input.PressPointer();
            input.ReleasePointer();
        });
    }

    private void Press(Key key)
    {
        KeyPresses++;
        if (_heldKey != Key.None)
        {
            var previous = _heldKey;
            _backend.Queue(input => input.SetKey(previous, false));
        }
        _heldKey = key;
        _keyFrames = _random.Range(1, 6);
        _backend.Queue(input => input.SetKey(key, true));
    }

    private Vector2 RandomPoint() => new(_random.Range(0f, Rendering.Camera.CanvasWidth), _random.Range(0f, Rendering.Camera.CanvasHeight));
}
