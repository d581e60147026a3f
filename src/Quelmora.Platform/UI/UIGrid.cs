using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// Places its children in cells of <see cref="CellWidth"/> × <see cref="CellHeight"/>, the first at the grid's
/// origin and the rest to the right (horizontal) or downwards (vertical), wrapping after <see cref="MaxPerLine"/>
/// when above 0. <see cref="Reposition"/> lays out now; <see cref="RepositionNow"/> asks for it at the end of the frame.
/// </summary>
public sealed class UIGrid : Behaviour
{
    private readonly List<Transform> scratch = [];

    public GridArrangement Arrangement = GridArrangement.Vertical;
    public float CellWidth = 200;
    public float CellHeight = 200;
    public int MaxPerLine;

    /// <summary>Inactive children take no cell.</summary>
    public bool HideInactive = true;

    /// <summary>Children are placed in order of their names (ordinal) instead of their sibling order.</summary>
    public bool SortByName;

    /// <summary>Set to lay out at the end of this frame.</summary>
    public bool RepositionNow;

    /// <summary>Runs after every layout.</summary>
    public UICallbackList Repositioned = new();

    public override void Start() => Reposition();

    public override void LateUpdate()
    {
        if (RepositionNow)
        {
            RepositionNow = false;
            Reposition();
        }
    }

    /// <summary>The children that take cells, in cell order.</summary>
    public List<Transform> GetChildList()
    {
        scratch.Clear();
        foreach (Transform child in Transform)
        {
            if (child.IsDestroyed || child.GameObject.IsDestroyed)
                continue;
            if (HideInactive && !child.GameObject.ActiveSelf)
                continue;
            scratch.Add(child);
        }
        if (SortByName)
            scratch.Sort((a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        return scratch;
    }

    public void Reposition()
    {
        List<Transform> list = GetChildList();
        for (int i = 0; i < list.Count; i++)
        {
            int col, row;
            if (Arrangement == GridArrangement.Horizontal)
            {
                col = MaxPerLine > 0 ? i % MaxPerLine : i;
                row = MaxPerLine > 0 ? i / MaxPerLine : 0;
            }
            else
            {
                row = MaxPerLine > 0 ? i % MaxPerLine : i;
                col = MaxPerLine > 0 ? i / MaxPerLine : 0;
            }
            Transform t = list[i];
            t.LocalPosition = new Vector3(col * CellWidth, -row * CellHeight, t.LocalPosition.Z);
        }
        Repositioned.Execute(Log);
    }
}
