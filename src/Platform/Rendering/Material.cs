namespace Zest.Platform;

public enum ShaderKind
{
    /// <summary>Diffuse light with a soft specular highlight and rim; optional normal map ("_NORMALMAP" + "_BumpMap").</summary>
    Lit,
    /// <summary>Texture times colour, no light.</summary>
    Unlit,
}

public enum RenderMode
{
    Opaque,
    /// <summary>Texels whose alpha is below the threshold are holes (the peeled skin).</summary>
    Cutout,
    /// <summary>Blended by alpha, drawn after opaque objects, back to front.</summary>
    Transparent,
}

/// <summary>
/// How a surface is drawn: shader kind, render mode, colour, main texture, named textures (such as the
/// normal map "_BumpMap") and keywords (such as "_NORMALMAP"). Copy it before changing it per object.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    readonly List<string> _keywords = new();

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Mode = source.Mode;
        Color = source.Color;
        MainTexture = source.MainTexture;
        AlphaThreshold = source.AlphaThreshold;
        Specular = source.Specular;
        Shininess = source.Shininess;
        Rim = source.Rim;
        Emission = source.Emission;
        DoubleSided = source.DoubleSided;
        NormalStrength = source.NormalStrength;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.AddRange(source._keywords);
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public RenderMode Mode { get; set; } = RenderMode.Opaque;
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }

    /// <summary>Cut-out threshold: texels with alpha below it are not drawn.</summary>
    public float AlphaThreshold { get; set; } = 0.5f;

    /// <summary>Strength of the specular highlight, 0..1.</summary>
    public float Specular { get; set; } = 0.25f;
    public float Shininess { get; set; } = 24f;

    /// <summary>Strength of the soft rim light at grazing angles.</summary>
    public float Rim { get; set; } = 0.15f;
    public Color Emission { get; set; } = Color.Clear;
    public bool DoubleSided { get; set; }
    public float NormalStrength { get; set; } = 1f;

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == "_MainTex") MainTexture = texture;
        else _textures[name] = texture;
    }

    public Texture2D? GetTexture(string name) =>
        name == "_MainTex" ? MainTexture : _textures.TryGetValue(name, out var t) ? t : null;

    public bool HasTexture(string name) => name == "_MainTex" ? MainTexture != null : _textures.ContainsKey(name);

    public void EnableKeyword(string keyword)
    {
        if (!_keywords.Contains(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords; setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value)
                if (!_keywords.Contains(k)) _keywords.Add(k);
        }
    }

    /// <summary>The normal map the shader uses: "_BumpMap" while "_NORMALMAP" is enabled.</summary>
    public Texture2D? NormalMap => IsKeywordEnabled("_NORMALMAP") ? GetTexture("_BumpMap") : null;

    public override string ToString() => $"Material('{Name}')";
}
