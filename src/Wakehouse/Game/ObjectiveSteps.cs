using System.Text.RegularExpressions;
using Wakehouse.Desktop;

namespace Wakehouse.Game;

/// <summary>
/// What the objective banner says at each step of a chapter: one line per hint target, named as the hint
/// list names it. The texts are the scene's; a key in braces ("Crouch ({Crouch})") is written as the key
/// or button the player has that action on, and left out with its brackets after a touch.
/// </summary>
public sealed partial class ObjectiveSteps : Behaviour
{
    public sealed class Step
    {
        public string Target = "";
        public string Text = "";
    }

    public Step[] Steps = Array.Empty<Step>();

    /// <summary>The objective of the step at <paramref name="target"/>, or null when it has none.</summary>
    public string? TextFor(string target)
    {
        foreach (var step in Steps)
            if (step.Target == target) return WithKeys(step.Text, DesktopPlay.LastUsed);
        return null;
    }

    /// <summary><paramref name="text"/> with each "{Action}" written as what to press on that kind of device.</summary>
    public static string WithKeys(string text, InputKind kind)
    {
        if (!text.Contains('{')) return text;
        text = Bracketed().Replace(text, m => Glyph(m.Groups[1].Value, kind) is { Length: > 0 } key ? $" ({key})" : "");
        return Bare().Replace(text, m => Glyph(m.Groups[1].Value, kind));
    }

    private static string Glyph(string action, InputKind kind) => kind == InputKind.Touch ? "" : ActionKey.Glyph(action, kind);

    [GeneratedRegex(@"\s*\(\{(\w+)\}\)")]
    private static partial Regex Bracketed();

    [GeneratedRegex(@"\{(\w+)\}")]
    private static partial Regex Bare();
}
