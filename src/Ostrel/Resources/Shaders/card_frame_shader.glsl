// Shader "Ostrel/card_frame_shader"
// Rainbow foil over a card frame: a stripe pattern and the frame's border mask carry the
// foil, glitter grain sparkles in it, and a shine band slides across as the card tilts.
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
uniform sampler2D _FoilTex;
uniform vec4 _FoilTex_ST;
uniform sampler2D _BorderMask;
uniform sampler2D _GrainTex;
uniform float _FoilIntensity;
uniform float _LineMix;
uniform float _LineTiling;
uniform float _PatternStrength;
uniform float _FrameBoost;
uniform float _RainbowStrength;
uniform float _SurfaceShine;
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

    float stripes = texture(_FoilTex, img(uv * _FoilTex_ST.xy + _FoilTex_ST.zw + tilt * 0.12)).a;
    float lines = 0.5 + 0.5 * sin((uv.x + uv.y) * _LineTiling * 6.2831853 + tilt.x * 5.0);
    float pattern = mix(stripes, lines, clamp(_LineMix, 0.0, 1.0));
    float border = texture(_BorderMask, img(uv)).a;
    float grain = texture(_GrainTex, img(uv * max(_GrainTiling, 0.001) + tilt * 0.35)).a;

    float h = uv.x * 0.55 + uv.y * 0.85 + tilt.x * 0.6 - tilt.y * 0.4 + _Time * 0.02;
    vec3 rainbow = mix(vec3(1.0), hue(fract(h)), clamp(_RainbowStrength, 0.0, 1.0));
    float band = smoothstep(0.22, 0.0, abs(fract(uv.x * 0.7 - uv.y * 0.7 + tilt.x * 0.9 + tilt.y * 0.6) - 0.5));

    float foil = _FoilIntensity * mix(0.35, pattern, clamp(_PatternStrength, 0.0, 1.0)) * (1.0 + border * _FrameBoost);
    vec3 colour = rainbow * foil + vec3(band * _SurfaceShine) + vec3(grain * _GrainStrength * 0.5);
    float alpha = clamp(max(colour.r, max(colour.g, colour.b)), 0.0, 1.0) * base.a;
    finalColor = vec4(min(colour, vec3(1.0)), alpha);
}
