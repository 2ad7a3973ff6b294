using System.Text.Json;

namespace Haoli.Engine;

/// <summary>The shaders the host knows how to draw.</summary>
public enum ShaderKind
{
    /// <summary>The default sprite shader: texture times tint.</summary>
    Sprite,
    /// <summary>The default UI shader.</summary>
    UI,
    /// <summary>Lit, with a base colour and an emission colour (the host draws the emission as a glow).</summary>
    Lit,
}

/// <summary>
/// How a display is drawn: a shader and its colours. A material loaded with a shader name the host
/// does not know keeps that name and reports <see cref="ShaderMissing"/>; the host draws it with the
/// default sprite shader.
/// </summary>
public sealed class Material
{
    public ShaderKind Shader { get; }
    /// <summary>The shader's name as written ("Sprite", "UI", "Lit", or an unknown one).</summary>
    public string ShaderName { get; }
    public bool ShaderMissing { get; }
    public string Name { get; set; }
    public Color BaseColor { get; set; } = Color.White;
    /// <summary>Channels may exceed 1 (an intensity); only drawn when <see cref="EmissionEnabled"/>.</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    public bool EmissionEnabled { get; set; }

    Material(ShaderKind shader, string shaderName, bool missing, string name)
    {
        Shader = shader; ShaderName = shaderName; ShaderMissing = missing; Name = name;
    }

    /// <summary>A new material on one of the built-in shaders; always succeeds.</summary>
    public static Material Create(ShaderKind shader, string name = null) =>
        new(shader, shader.ToString(), false, name ?? "Default-" + shader);

    /// <summary>A material on the named shader; an unknown name gives a material whose shader is missing.</summary>
    public static Material Create(string shaderName, string name = null)
    {
        if (Enum.TryParse<ShaderKind>(shaderName, true, out var kind) && Enum.IsDefined(kind))
            return Create(kind, name);
        return new Material(ShaderKind.Sprite, shaderName ?? "", true, name ?? "Material");
    }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material Clone() => new(Shader, ShaderName, ShaderMissing, Name)
    {
        BaseColor = BaseColor, EmissionColor = EmissionColor, EmissionEnabled = EmissionEnabled,
    };

    public override string ToString() => Name;

    /// <summary>
    /// Reads a material document: { "shader": "Lit", "baseColor": "#rrggbb(aa)" or [r,g,b,a],
    /// "emissionColor": ..., "emissionIntensity": 1.5 (multiplies all four emission channels),
    /// "emission": true }. The name is the file's.
    /// </summary>
    internal static Material FromJson(string json, string name)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a material must be a JSON object");
        string shader = "Sprite";
        if (root.TryGetProperty("shader", out var s))
            shader = s.ValueKind == JsonValueKind.String ? s.GetString() : throw new FormatException($"\"shader\" must be a name, not {s.GetRawText()}");
        var m = Create(shader, name);
        if (root.TryGetProperty("baseColor", out var b)) m.BaseColor = ReadColor(b);
        if (root.TryGetProperty("emissionColor", out var e)) { m.EmissionColor = ReadColor(e); m.EmissionEnabled = true; }
        if (root.TryGetProperty("emissionIntensity", out var k))
        {
            if (k.ValueKind != JsonValueKind.Number) throw new FormatException($"\"emissionIntensity\" must be a number, not {k.GetRawText()}");
            float f = k.GetSingle();
            var c = m.EmissionColor;
            m.EmissionColor = new Color(c.R * f, c.G * f, c.B * f, c.A * f);
        }
        if (root.TryGetProperty("emission", out var on))
            m.EmissionEnabled = on.ValueKind is JsonValueKind.True or JsonValueKind.False ? on.GetBoolean() : throw new FormatException($"\"emission\" must be true or false, not {on.GetRawText()}");
        return m;
    }

    static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Color.Parse(v.GetString());
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && AllNumbers(v))
            return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
        throw new FormatException($"{v.GetRawText()} is not a colour");
    }

    static bool AllNumbers(JsonElement array)
    {
        foreach (var x in array.EnumerateArray()) if (x.ValueKind != JsonValueKind.Number) return false;
        return true;
    }
}
