#version 330

// A ripple ring travelling out from _startPos: the picture is pushed along the radius by a sine
// of the distance, only inside the ring (width _curWaveWidth around the radius _curWaveDis).
// With _waveWidth 0 (inflate) the whole disc inside the radius ripples.
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveWidth;
uniform float _curWaveDis;
uniform vec4 _startPos;
uniform vec4 _Time;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec2 toCentre = _startPos.xy - uv;
    float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
    vec2 scaled = vec2(toCentre.x * aspect, toCentre.y);
    float dis = length(scaled);

    float weight;
    if (_waveWidth <= 0.0)
        weight = dis < _curWaveDis ? 1.0 - dis / max(_curWaveDis, 1e-4) : 0.0;
    else
        weight = clamp(_curWaveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_curWaveWidth, 1e-4);

    float wave = sin(dis * _distanceFactor + _Time.y * _timeFactor) * _totalFactor * 0.01;
    vec2 dir = dis > 1e-5 ? toCentre / max(length(toCentre), 1e-5) : vec2(0.0);
    finalColor = texture(_MainTex, uv + dir * wave * weight);
}
