namespace Wakehouse.Platform.Ads;

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static AdSize Banner { get; } = new(320, 50);
}

/// <summary>
/// A banner slot of the primary network. The game keeps handles for two but creates none, so on the desktop
/// a banner only records whether it would be visible.
/// </summary>
public sealed class BannerView
{
    public BannerView(string adUnit, AdSize size, AdPosition position)
    {
        AdUnit = adUnit;
        Size = size;
        Position = position;
    }

    public string AdUnit { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }

    public void Show()
    {
        if (!IsDestroyed) IsVisible = true;
    }

    public void Hide() => IsVisible = false;

    public void Destroy()
    {
        IsVisible = false;
        IsDestroyed = true;
    }
}
