#version 330

// Texture × colour × vertex colour, scaled by _Emission: values above 1 glow under bloom.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Emission;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(c.rgb * _Emission, c.a);
}
