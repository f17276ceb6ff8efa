#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
in float fragLight;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _Ambient;
uniform float _Alpha;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(albedo.rgb * (_Ambient.rgb + fragLight), albedo.a * _Alpha);
}
