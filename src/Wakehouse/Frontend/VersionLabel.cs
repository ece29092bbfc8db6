
namespace Wakehouse.Frontend;

/// <summary>Puts the build's version into its object's text, where the text says "{version}".</summary>
public sealed class VersionLabel : Behaviour
{
    protected override void Awake()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = text.text.Replace("{version}", BuildInfo.Version, StringComparison.Ordinal);
    }
}
