#version 330
// See-through near the viewer, more opaque and sky-coloured towards the horizon (worked out per
// vertex, see water.vs), with the sun's glints per pixel.
in vec3 fragNormal;
in vec3 fragHalfway;
in vec4 fragColor;
in float fragFog;

uniform float glossiness;
uniform vec3 sunColor;
uniform vec3 fogColor;

out vec4 finalColor;

void main()
{
    float g = max(dot(normalize(fragNormal), normalize(fragHalfway)), 0.0);
    // ^160 as ^128 · ^32, by repeated squaring.
    float g2 = g * g; float g4 = g2 * g2; float g8 = g4 * g4; float g16 = g8 * g8;
    float g32 = g16 * g16; float g128 = g32 * g32; g128 *= g128;
    float glint = g128 * g32 * glossiness * 2.0;
    vec3 color = fragColor.rgb + sunColor * glint;
    float alpha = clamp(fragColor.a + glint, 0.0, 1.0);
    color = mix(color, fogColor, fragFog);
    alpha = mix(alpha, 1.0, fragFog);
    finalColor = vec4(color, alpha);
}
