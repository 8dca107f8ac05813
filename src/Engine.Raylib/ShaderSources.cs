using Engine.Render;

namespace Engine.Raylib;

/// <summary>GLSL 330 programs, one per <see cref="ShaderVariant"/>. Colours arrive premultiplied.</summary>
static class ShaderSources
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """;

    public static string Fragment(ShaderVariant variant) => variant switch
    {
        ShaderVariant.Normal or ShaderVariant.Additive => Header + """

            void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
            """,
        // _FillColor is a straight colour; scale it by coverage so edges stay premultiplied.
        ShaderVariant.Fill => Header + """

            uniform vec4 _FillColor;
            uniform float _FillPhase;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                finalColor = vec4(mix(c.rgb, _FillColor.rgb * c.a, clamp(_FillPhase, 0.0, 1.0)), c.a);
            }
            """,
        ShaderVariant.Grey => Header + """

            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(l, l, l, c.a);
            }
            """,
        ShaderVariant.Text => Header + """

            void main() { finalColor = fragColor * texture(texture0, fragTexCoord).a; }
            """,
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, null),
    };
}
