namespace GearHawks.Engine;

/// <summary>The drawing steps a backend supplies to <see cref="CameraPipeline"/>.</summary>
public interface ICameraDrawer
{
    /// <summary>Makes <paramref name="target"/> (none: the screen) the target and sets the camera's viewport and matrices.</summary>
    void Begin(Camera camera, RenderTexture? target);
    void Clear(bool clearDepth, bool clearColor, Color color);
    /// <summary>Draws the renderers the camera sees: the opaque queues, or the transparent ones (queue above 2500).</summary>
    void DrawScene(Camera camera, bool transparent);
    void End(Camera camera);
}

/// <summary>
/// The order in which a camera renders, shared by the backends: pre-cull and pre-render callbacks, the clear,
/// command buffers before the opaque pass, opaque, after-opaque buffers, transparent (lines and particles), image
/// effects in component order, post-render callbacks. With image effects the camera draws into a temporary texture
/// first; the last effect writes the camera's real target.
/// </summary>
public static class CameraPipeline
{
    public static void Render(Camera camera, ICameraDrawer drawer, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var comps = camera.GameObject.Components;
        // The lowest quality level draws without image effects.
        bool effectsOn = QualitySettings.Current.ImageEffects;
        int effects = 0;
        for (int i = 0; effectsOn && i < comps.Count; i++)
            if (comps[i] is IImageEffect && IsLive(comps[i])) effects++;

        var finalTarget = camera.TargetTexture;
        RenderTexture? drawTarget = finalTarget;
        if (effects > 0)
            drawTarget = RenderTexture.GetTemporary(camera.TargetWidth, camera.TargetHeight, 24);

        // The camera's target is active during its callbacks, so a clear there clears what the camera draws into.
        var previousActive = RenderTexture.Active;
        RenderTexture.Active = drawTarget;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICameraRenderCallbacks cb && IsLive(comps[i])) Guard(cb, static c => c.OnPreCull());
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICameraRenderCallbacks cb && IsLive(comps[i])) Guard(cb, static c => c.OnPreRender());
        RenderTexture.Active = drawTarget;
        drawer.Begin(camera, drawTarget);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor or CameraClearFlags.Skybox: drawer.Clear(true, true, camera.BackgroundColor); break;
            case CameraClearFlags.Depth: drawer.Clear(true, false, default); break;
        }
        RunBuffers(camera, CameraEvent.BeforeForwardOpaque, drawTarget, backend);
        drawer.DrawScene(camera, transparent: false);
        RunBuffers(camera, CameraEvent.AfterForwardOpaque, drawTarget, backend);
        drawer.DrawScene(camera, transparent: true);
        drawer.End(camera);
        RunBuffers(camera, CameraEvent.BeforeImageEffects, drawTarget, backend);

        if (effects > 0 && drawTarget is not null)
        {
            var source = drawTarget;
            int done = 0;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IImageEffect effect || !IsLive(comps[i])) continue;
                if (done == effects) break;
                done++;
                var dest = done == effects ? finalTarget : RenderTexture.GetTemporary(camera.TargetWidth, camera.TargetHeight, 0);
                RenderTexture.Active = dest;
                try { effect.OnRenderImage(source, dest); }
                catch (Exception e) when (!EngineLog.IsFatal(e))
                {
                    EngineLog.LogException(e);
                    backend.Blit(source, dest, null, -1);
                }
                RenderTexture.ReleaseTemporary(source);
                if (dest is not null && dest.IsTemporary) source = dest;
            }
        }
        RenderTexture.Active = finalTarget;
        RunBuffers(camera, CameraEvent.AfterEverything, finalTarget, backend);
        RenderTexture.Active = previousActive;

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICameraRenderCallbacks cb && IsLive(comps[i])) Guard(cb, static c => c.OnPostRender());
    }

    private static bool IsLive(Component c) => c is not Behaviour b ? !c.IsDestroyed : b.IsActiveAndEnabled;

    private static void Guard(ICameraRenderCallbacks cb, Action<ICameraRenderCallbacks> call)
    {
        try { call(cb); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    private static void RunBuffers(Camera camera, CameraEvent evt, RenderTexture? current, IRenderBackend backend)
    {
        var list = camera.CommandBuffersAt(evt);
        for (int b = 0; b < list.Count; b++)
        {
            var buffer = list[b];
            for (int i = 0; i < buffer.Count; i++)
            {
                var cmd = buffer[i];
                try
                {
                    switch (cmd.Kind)
                    {
                        case CommandKind.Blit:
                            var dest = cmd.DestinationType is BuiltinRenderTextureType.CurrentActive or BuiltinRenderTextureType.CameraTarget ? current : cmd.Destination;
                            backend.Blit(cmd.Source, dest, cmd.Material, cmd.Pass);
                            break;
                        case CommandKind.ClearRenderTarget:
                            backend.Clear(cmd.ClearDepth, cmd.ClearColor, cmd.Color);
                            break;
                        case CommandKind.SetGlobalFloat:
                            Shader.SetGlobalFloat(cmd.PropertyId, cmd.Value);
                            break;
                    }
                }
                catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
            }
        }
    }

    /// <summary>Enabled cameras on active objects in increasing depth (stable for equal depth), into a reused list.</summary>
    public static void SortedCameras(List<Camera> into)
    {
        into.Clear();
        var all = RenderWorld.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            int j = into.Count;
            into.Add(c);
            while (j > 0 && into[j - 1].Depth > c.Depth) { into[j] = into[j - 1]; j--; }
            into[j] = c;
        }
    }
}
