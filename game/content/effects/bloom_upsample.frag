#version 330

// Doubling back up: a nine-tap tent filter of the smaller level (spread by _SampleScale),
// added to the level of this size (_BaseTex).
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _BaseTex;
uniform float _SampleScale;

out vec4 finalColor;

vec3 tent(sampler2D tex, vec2 uv, vec2 texel, float scale)
{
    vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * scale;
    vec3 s = texture(tex, uv - d.xy).rgb;
    s += texture(tex, uv - d.wy).rgb * 2.0;
    s += texture(tex, uv - d.zy).rgb;
    s += texture(tex, uv + d.zw).rgb * 2.0;
    s += texture(tex, uv).rgb * 4.0;
    s += texture(tex, uv + d.xw).rgb * 2.0;
    s += texture(tex, uv + d.zy).rgb;
    s += texture(tex, uv + d.wy).rgb * 2.0;
    s += texture(tex, uv + d.xy).rgb;
    return s * (1.0 / 16.0);
}

void main()
{
    vec3 base = texture(_BaseTex, fragTexCoord).rgb;
    vec3 blur = tent(_MainTex, fragTexCoord, _MainTex_TexelSize.xy, _SampleScale);
    finalColor = vec4(base + blur, 1.0);
}
