namespace Engine.Rendering;

/// <summary>The shaders every build has: the default, a greyscale and a blur (screen-freeze effects use them).</summary>
internal static class BuiltinShaders
{
    private const string Header = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\n";

    public static void AddTo(Dictionary<string, Shader> into)
    {
        into["UI/Default"] = new Shader("UI/Default", null, null);
        into["UI/Greyscale"] = new Shader("UI/Greyscale", null, Header +
            "uniform float _Amount;\n" +
            "void main() {\n" +
            "  vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;\n" +
            "  float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));\n" +
            "  finalColor = vec4(mix(c.rgb, vec3(g), clamp(_Amount, 0.0, 1.0)), c.a);\n" +
            "}\n");
        into["UI/MaskWrite"] = new Shader("UI/MaskWrite", null, Header +
            "void main() {\n" +
            "  vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;\n" +
            "  if (c.a < 0.01) discard;\n" +
            "  finalColor = c;\n" +
            "}\n");
        into["UI/Blur"] = new Shader("UI/Blur", null, Header +
            "uniform float _Radius;\nuniform vec2 _TexelSize;\n" +
            "void main() {\n" +
            "  vec4 sum = vec4(0.0);\n" +
            "  float r = max(_Radius, 0.0);\n" +
            "  for (int x = -2; x <= 2; x++) for (int y = -2; y <= 2; y++)\n" +
            "    sum += texture(texture0, fragTexCoord + vec2(x, y) * _TexelSize * r);\n" +
            "  finalColor = sum / 25.0 * fragColor * colDiffuse;\n" +
            "}\n");
    }
}
