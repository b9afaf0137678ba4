/*
 * Builds one mesh from the field's caret and anchor and the text's cached layout: selection quads
 * first, then the caret bar. The field decides when to rebuild and toggles CaretVisible for
 * blinking. Positions come from the text's generator, so this rectangle must match the text's.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Draws an input field's selection highlight and blinking caret over its text; made by the field when it gets focus.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    internal bool CaretVisible { get; set; } = true;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var field = Field;
        var text = field?.TextComponent;
        if (field is null || text is null || !field.IsFocused)
        {
            return;
        }
        var generator = text.CachedTextGenerator;
        var rect = RectTransform.Rect;
        // Uses the size the layout settled on, or the text's set size while the generator reports
        // none.
        var size = generator.FontSizeUsed > 0 ? generator.FontSizeUsed : text.FontSize;
        // The field's indices count the real value; the generator's characters count the shown
        // text, so both ends are converted first.
        var from = field.DisplayIndex(Math.Min(field.CaretPosition, field.SelectionAnchorPosition));
        var to = field.DisplayIndex(Math.Max(field.CaretPosition, field.SelectionAnchorPosition));
        if (from != to)
        {
            foreach (var character in generator.Characters)
            {
                // The end is exclusive: 2 to 4 highlights characters 2 and 3.
                if (character.Index >= from && character.Index < to)
                {
                    var top = generator.Lines[character.Line].Top;
                    // Top counts downward while Y grows upward: YMax 50, top 0 and size 20 put the
                    // quad's bottom at 30.
                    mesh.AddQuad(new RectF(rect.X + character.X, rect.YMax - top - size, character.Advance, size), new RectF(0, 0, 1, 1), SelectionColor);
                }
            }
        }
        if (CaretVisible)
        {
            var (x, lineTop) = CaretPoint(generator, field.DisplayIndex(field.CaretPosition));
            mesh.AddQuad(new RectF(rect.X + x, rect.YMax - lineTop - size, CaretWidth, size), new RectF(0, 0, 1, 1), Color);
        }
    }

    /// <summary>Left edge and line top of the character at a displayed index (after the last one at the end).</summary>
    private static (float X, float LineTop) CaretPoint(TextGenerator generator, int index)
    {
        var characters = generator.Characters;
        var lines = generator.Lines;
        foreach (var character in characters)
        {
            // Takes the first character at or after the index, so an index with no entry of its
            // own still finds a place.
            if (character.Index >= index)
            {
                return (character.X, lines[character.Line].Top);
            }
        }
        if (characters.Count > 0)
        {
            var last = characters[^1];
            return (last.X + last.Advance, lines[last.Line].Top);
        }
        return (0, lines.Count > 0 ? lines[0].Top : 0);
    }
}
