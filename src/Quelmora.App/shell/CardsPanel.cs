using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>Marks one card of a row as selected: its own image shows the selected background and its third child's image the selected line.</summary>
public class CardsPanel : Behaviour
{
    public GameObject?[] cards = [];
    public string? selectedBackground;
    public string? notSelectedBackground;
    public string? selectedLine;
    public string? notSelectedLine;

    /// <summary>Selects card <paramref name="index"/>; an index outside the row is logged and changes nothing.</summary>
    public void SetCards(int index)
    {
        if ((uint)index >= (uint)cards.Length)
        {
            Log.Warning($"KIV UI WARNING: card index {index} is outside the {cards.Length} cards");
            return;
        }

        foreach (GameObject? card in cards)
        {
            Show(card, notSelectedBackground, notSelectedLine);
        }

        Show(cards[index], selectedBackground, selectedLine);
    }

    private static void Show(GameObject? card, string? background, string? line)
    {
        if (card is null)
        {
            return;
        }

        if (card.GetComponent<UISprite>() is { } image)
        {
            image.SpriteName = background;
        }

        if (card.Transform.ChildCount > 2 && card.Transform.GetChild(2).GameObject.GetComponent<UISprite>() is { } lineImage)
        {
            lineImage.SpriteName = line;
        }
    }
}
