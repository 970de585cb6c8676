namespace Trivium.Engine.Core;

/// <summary>A behaviour that shows a text (labels, input fields); tests read screens through it.</summary>
public interface IHasText
{
    string Text { get; }
}
