namespace GearHawks.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Treated as a solid colour clear: there is no sky.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>Points in a camera's rendering where command buffers run.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque = 0,
    AfterForwardOpaque = 1,
    BeforeImageEffects = 2,
    AfterEverything = 3,
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}
