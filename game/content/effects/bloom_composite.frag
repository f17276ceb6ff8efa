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

// The 3x3 tent (1-2-1 in each direction, spread by the blur scale) as four bilinear taps half a
// spread off the centre: each tap averages a 2x2 block, and the four blocks overlap into the
// tent's weights. Seven texture reads a pixel instead of twelve at full resolution.
vec3 tent(vec2 uv, vec2 texel, float scale)
{
    vec4 d = texel.xyxy * vec4(-0.5, -0.5, 0.5, 0.5) * scale;
    vec3 s = texture(_BloomTex, uv + d.xy).rgb;
    s += texture(_BloomTex, uv + d.zy).rgb;
    s += texture(_BloomTex, uv + d.xw).rgb;
    s += texture(_BloomTex, uv + d.zw).rgb;
    return s * 0.25;
}

void main()
{
    // The picture is read texel for texel (it has the destination's size), the exposure from its
    // one texel: no filtering where none changes the value.
    vec3 col = texelFetch(_MainTex, ivec2(fragTexCoord * vec2(textureSize(_MainTex, 0))), 0).rgb
             * texelFetch(_AutoExposure, ivec2(0), 0).r;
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
