namespace Granwalk.Sdks;

/// <summary>A banner strip.</summary>
public interface IBannerView
{
    /// <summary>Puts the loaded ad's words on the strip.</summary>
    void Fill(AdInfo info);

    /// <summary>Brings the strip into view.</summary>
    void Show();

    /// <summary>Takes the strip out of view.</summary>
    void Hide();

    /// <summary>Removes the strip.</summary>
    void Destroy();
}
