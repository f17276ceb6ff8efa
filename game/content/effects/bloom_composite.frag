#version 330

// The picture plus its blurred bright parts (x: blur spread, y: strength in _Bloom_Settings),
// optionally seen through a lens-dirt mask.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform sampler2D _AutoExposure;
uniform sampler2D _BloomTex;
uniform vec4 _BloomTex_TexelSize;
uniform vec4 _Bloom_Settings;
uniform sampler2D _Bloom_DirtTex;
uniform float _Bloom_DirtIntensity;

out vec4 finalColor;

vec3 tent(vec2 uv, vec2 texel, float scale)
{
    vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * scale;
    vec3 s = texture(_BloomTex, uv - d.xy).rgb;
    s += texture(_BloomTex, uv - d.wy).rgb * 2.0;
    s += texture(_BloomTex, uv - d.zy).rgb;
    s += texture(_BloomTex, uv + d.zw).rgb * 2.0;
    s += texture(_BloomTex, uv).rgb * 4.0;
    s += texture(_BloomTex, uv + d.xw).rgb * 2.0;
    s += texture(_BloomTex, uv + d.zy).rgb;
    s += texture(_BloomTex, uv + d.wy).rgb * 2.0;
    s += texture(_BloomTex, uv + d.xy).rgb;
    return s * (1.0 / 16.0);
}

void main()
{
    vec3 col = texture(_MainTex, fragTexCoord).rgb * texture(_AutoExposure, vec2(0.5)).r;
#if defined(BLOOM) || defined(BLOOM_LENS_DIRT)
    vec3 bloom = tent(fragTexCoord, _BloomTex_TexelSize.xy, _Bloom_Settings.x) * _Bloom_Settings.y;
    col += bloom;
#endif
#ifdef BLOOM_LENS_DIRT
    col += bloom * texture(_Bloom_DirtTex, fragTexCoord).rgb * _Bloom_DirtIntensity;
#endif
#ifndef GAMMA_SPACE
    col = pow(max(col, vec3(0.0)), vec3(1.0 / 2.2));
#endif
    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0);
}
