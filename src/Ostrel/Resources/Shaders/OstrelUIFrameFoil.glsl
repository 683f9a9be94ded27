// Shader "Ostrel/UI Frame Foil"
// Holographic sheen over card art: moving rainbow bands, strongest on the bright parts of the
// image (above the white threshold), with glitter grain; the tilt shifts the bands.
// Queue Transparent
// Blend Alpha
// ZWrite Off
// Cull Off
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform sampler2D _GrainTex;
uniform float _WhiteThreshold;
uniform float _Intensity;
uniform float _BandScale;
uniform float _Speed;
uniform float _RainbowStrength;
uniform float _GrainStrength;
uniform float _GrainTiling;
uniform float _TiltX;
uniform float _TiltY;
uniform float _Time;
out vec4 finalColor;

vec2 img(vec2 uv) { return vec2(uv.x, 1.0 - uv.y); }
vec3 hue(float h) { return clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0); }

void main()
{
    vec2 uv = fragTexCoord;
    vec2 tilt = vec2(_TiltX, _TiltY);
    vec4 base = texture(_MainTex, img(uv * _MainTex_ST.xy + _MainTex_ST.zw)) * _Color * fragColor;
    float lum = dot(base.rgb, vec3(0.299, 0.587, 0.114));
    float bright = smoothstep(_WhiteThreshold - 0.25, min(1.0, _WhiteThreshold + 0.2), lum);

    float phase = (uv.x * 0.8 + uv.y * 0.6) * _BandScale + _Time * _Speed + tilt.x * 3.0 - tilt.y * 2.0;
    float bands = 0.5 + 0.5 * sin(phase);
    vec3 rainbow = mix(vec3(1.0), hue(fract(phase / 6.2831853 * 0.5 + uv.y * 0.3)), clamp(_RainbowStrength, 0.0, 1.0));
    float grain = texture(_GrainTex, img(uv * max(_GrainTiling, 0.001) + tilt * 0.25)).a;

    float alpha = _Intensity * (0.25 + 0.75 * bright) * (0.35 + 0.65 * bands) + grain * _GrainStrength * 0.4;
    finalColor = vec4(rainbow, clamp(alpha, 0.0, 1.0) * base.a);
}
