using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>Places its object at one of four corner anchors (siblings in the same parent).</summary>
public class ElementPosition : Behaviour
{
    public const int CornerCount = 4;

    public Transform? topLeft;
    public Transform? topRight;
    public Transform? bottomLeft;
    public Transform? bottomRight;

    /// <summary>The local position of the corner: 1 top right, 2 bottom left, 3 bottom right, 4 one of the four at random, else top left.</summary>
    public Vector3 CurrentPosition(ObjectPosition position)
    {
        int corner = (int)position;
        if (corner == (int)ObjectPosition.random)
        {
            corner = Engine.Random.Range(0, CornerCount);
        }

        Transform? anchor = corner switch
        {
            1 => topRight,
            2 => bottomLeft,
            3 => bottomRight,
            _ => topLeft,
        };
        return anchor?.LocalPosition ?? Transform.LocalPosition;
    }

    protected void MoveTo(ObjectPosition position) => Transform.LocalPosition = CurrentPosition(position);
}

public sealed class CrossElementPosition : ElementPosition
{
    public CrossOptions? crossOptions;

    public override void OnEnable() => MoveTo(crossOptions?.crossPosition ?? ObjectPosition.top_left);
}

public sealed class TimerElementPosition : ElementPosition
{
    public TimerOptions? timerOptions;

    public override void OnEnable() => MoveTo(timerOptions?.timerPosition ?? ObjectPosition.top_left);
}
