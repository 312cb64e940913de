using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Registers the screen-effect shaders that content ships as ".shader" text: GLSL 330 fragment source preceded by
/// header comments "// name: ..." and "// passes: n". Scenes and scripts then find them by name.
/// </summary>
public static class ShaderContent
{
    /// <summary>Registers a shader from its source text; none (with an error line) when the header has no name.</summary>
    public static Shader? Register(string? source)
    {
        if (string.IsNullOrWhiteSpace(source))
        {
            Logger.LogError("ShaderContent: empty shader source");
            return null;
        }
        string? name = null;
        int passes = 1;
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("//", StringComparison.Ordinal)) break;
            var body = line[2..].Trim();
            if (body.StartsWith("name:", StringComparison.Ordinal)) name = body[5..].Trim();
            else if (body.StartsWith("passes:", StringComparison.Ordinal) && int.TryParse(body[7..].Trim(), out int p) && p > 0) passes = p;
        }
        if (string.IsNullOrEmpty(name))
        {
            Logger.LogError("ShaderContent: a shader source has no '// name:' line");
            return null;
        }
        return Shader.Register(name, RenderQueues.Overlay, lit: false, fragmentSource: source, passCount: passes);
    }

    /// <summary>Registers every ".shader" file of a folder; returns how many registered.</summary>
    public static int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var file in Directory.GetFiles(folder, "*.shader"))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException e)
            {
                Logger.LogError("ShaderContent: cannot read {0}: {1}", file, e.Message);
                continue;
            }
            if (Register(text) is not null) n++;
        }
        return n;
    }
}
