// Shader "Ostrel/UI Sparkle"
// Sparkles or foil shards from a texture that twinkle over time and slide against the card
// with its tilt (parallax), added on top.
// Queue Transparent
// Blend Additive
// ZWrite Off
// Cull Off
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Intensity;
uniform float _Threshold;
uniform float _ParallaxStrength;
uniform float _Tiling;
uniform float _TiltX;
uniform float _TiltY;
uniform float _Time;
out vec4 finalColor;

vec2 img(vec2 uv) { return vec2(uv.x, 1.0 - uv.y); }
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

void main()
{
    vec2 uv = fragTexCoord * max(_Tiling, 0.001) + vec2(_TiltX, _TiltY) * _ParallaxStrength;
    vec4 s = texture(_MainTex, img(uv));
    float twinkle = 0.55 + 0.45 * sin(_Time * 3.1 + hash(floor(uv * 16.0)) * 6.2831853);
    float glint = smoothstep(_Threshold, 1.0, s.a * twinkle + (1.0 - twinkle) * 0.1);
    vec3 tint = s.rgb / max(s.a, 0.001);
    finalColor = vec4(tint * _Color.rgb * fragColor.rgb, clamp(glint * _Intensity * 2.0, 0.0, 1.0) * _Color.a * fragColor.a);
}
