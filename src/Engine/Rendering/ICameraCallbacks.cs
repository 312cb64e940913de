namespace GearHawks.Engine;

/// <summary>
/// Implemented by components on a camera's object that take part in its rendering. The renderer calls them in
/// component order, for every render of the camera (by the frame or by hand).
/// </summary>
public interface ICameraRenderCallbacks
{
    /// <summary>Before the camera decides what it sees.</summary>
    void OnPreCull();
    /// <summary>Before the camera draws.</summary>
    void OnPreRender();
    /// <summary>After the camera has drawn.</summary>
    void OnPostRender();
}

/// <summary>
/// An image effect on a camera: after the camera has drawn into the source, the effect writes the
/// result into the destination (none is the camera's own target). Effects chain in component order.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
