using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.App.shell;

/// <summary>
/// A side panel that slides out and in on the position animation of its object. 0.2 s after its first frame, when the
/// layout has settled, it takes its x position as the animation's start and switches the animation off; the
/// animation's target is set by the scene.
/// </summary>
public class Vyezd : Behaviour
{
    public const float SettleDelay = 0.2f;

    public TweenPosition? tween;

    public override void Start()
    {
        tween ??= GetComponent<TweenPosition>();
        Invoke(nameof(RecordStart), SettleDelay);
    }

    public void RecordStart()
    {
        if (tween is null)
        {
            return;
        }

        Vector3 from = tween.From;
        tween.From = new Vector3(Transform.LocalPosition.X, from.Y, from.Z);
        tween.Enabled = false;
    }

    /// <summary>Plays back towards the recorded start.</summary>
    public void StartVyezd() => tween?.PlayReverse();

    /// <summary>Plays towards the target set in the scene.</summary>
    public void StartZaezd() => tween?.PlayForward();
}

/// <summary>Toggles its side panel on a click or on the Return key, showing which way the next click moves it.</summary>
public class ButtonVyezd : Behaviour
{
    public Vyezd? vyezd;
    public bool fi;

    private UIButton? button;

    public override void Awake()
    {
        button = GetComponent<UIButton>();
        button?.Clicked.Add(Click);
    }

    public override void OnDestroy() => button?.Clicked.Remove(Click);

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) && !ModalKeyboard.IsTaken(Engine))
        {
            Click();
        }
    }

    public void Click()
    {
        bool was = fi;
        fi = !fi;
        string sprite;
        if (was)
        {
            vyezd?.StartVyezd();
            sprite = "left_button";
        }
        else
        {
            vyezd?.StartZaezd();
            sprite = "right_button";
        }

        if (button is not null)
        {
            button.NormalSprite = sprite;
        }
        else if (GetComponent<UISprite>() is { } s)
        {
            s.SpriteName = sprite;
        }
    }
}

/// <summary>Slides its panel towards the scene's target when pressed.</summary>
public class ButtonZaezd : Behaviour
{
    public Vyezd? vyezd;

    public void OnPress(bool isDown)
    {
        if (isDown)
        {
            vyezd?.StartZaezd();
        }
    }
}
