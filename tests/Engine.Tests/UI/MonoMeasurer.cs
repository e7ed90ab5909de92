using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Every character is one em wide and lines are one em apart, so sizes are easy to reason about.</summary>
internal sealed class MonoMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize) => text.Length * fontSize;
    public float LineHeight(float fontSize) => fontSize;
}
