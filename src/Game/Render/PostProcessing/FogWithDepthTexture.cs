using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Height-independent fog from the depth texture: after the camera has rendered, the picture is drawn through the
/// fog material with the rays to the four corners of the near plane, so the shader can rebuild each pixel's world
/// position from its depth.
/// </summary>
public sealed class FogWithDepthTexture : PostEffectsBase, IImageEffect
{
    public static readonly int FrustumCornersRayId = Shader.PropertyToID("_FrustumCornersRay");
    public static readonly int FogDensityId = Shader.PropertyToID("_FogDensity");
    public static readonly int FogColorId = Shader.PropertyToID("_FogColor");
    public static readonly int FogStartId = Shader.PropertyToID("_FogStart");
    public static readonly int FogEndId = Shader.PropertyToID("_FogEnd");

#pragma warning disable IDE1006 // script-facing name
    public Shader? fogShader;
    public Material? fogMaterial;
    public float fogDensity = 1f;
    public Color fogColor = Color.White;
    public float fogStart;
    public float fogEnd = 2f;
#pragma warning restore IDE1006

    private Camera? _myCamera;
    private Transform? _myCameraTransform;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>The fog material, made from <see cref="fogShader"/> on first use.</summary>
    public Material? material
    {
        get
        {
            fogMaterial = CheckShaderAndCreateMaterial(fogShader, fogMaterial);
            return fogMaterial;
        }
    }

    public Camera? camera => EngineObject.IsNull(_myCamera) ? _myCamera = GetComponent<Camera>() : _myCamera;

    public Transform? cameraTransform => EngineObject.IsNull(_myCameraTransform) ? _myCameraTransform = camera?.Transform : _myCameraTransform;
#pragma warning restore IDE1006

    public override void OnEnable()
    {
        var cam = camera;
        if (cam is not null) cam.DepthTextureMode |= DepthTextureMode.Depth;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = material;
        var cam = camera;
        if (mat is null || cam is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.SetMatrix(FrustumCornersRayId, FrustumCornersRay(cam));
        mat.SetFloat(FogDensityId, fogDensity);
        mat.SetColor(FogColorId, fogColor);
        mat.SetFloat(FogStartId, fogStart);
        mat.SetFloat(FogEndId, fogEnd);
        Graphics.Blit(source, destination, mat);
    }

    /// <summary>
    /// Rows 0 to 3: the rays from the camera to the bottom-left, bottom-right, top-right and top-left corners of the
    /// near plane, each scaled so that its length over the near distance is the distance per unit of depth.
    /// </summary>
    public static Matrix4x4 FrustumCornersRay(Camera cam)
    {
        var t = cam.Transform;
        float fov = cam.FieldOfView, near = cam.NearClipPlane, aspect = cam.Aspect;
        float halfHeight = near * MathF.Tan(fov * 0.5f * 0.017453292f);
        var toRight = t.Right * halfHeight * aspect;
        var toTop = t.Up * halfHeight;
        var f = t.Forward * near;

        var topLeft = f + toTop - toRight;
        float scale = topLeft.Length() / near;
        topLeft = Vector3.Normalize(topLeft) * scale;
        var topRight = Vector3.Normalize(f + toRight + toTop) * scale;
        var bottomLeft = Vector3.Normalize(f - toTop - toRight) * scale;
        var bottomRight = Vector3.Normalize(f + toRight - toTop) * scale;

        var m = Matrix4x4.Identity;
        SetRow(ref m, 0, bottomLeft);
        SetRow(ref m, 1, bottomRight);
        SetRow(ref m, 2, topRight);
        SetRow(ref m, 3, topLeft);
        return m;
    }

    private static void SetRow(ref Matrix4x4 m, int row, Vector3 v)
    {
        switch (row)
        {
            case 0: m.M11 = v.X; m.M12 = v.Y; m.M13 = v.Z; m.M14 = 0f; break;
            case 1: m.M21 = v.X; m.M22 = v.Y; m.M23 = v.Z; m.M24 = 0f; break;
            case 2: m.M31 = v.X; m.M32 = v.Y; m.M33 = v.Z; m.M34 = 0f; break;
            default: m.M41 = v.X; m.M42 = v.Y; m.M43 = v.Z; m.M44 = 0f; break;
        }
    }
}
