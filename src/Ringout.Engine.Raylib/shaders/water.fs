#version 330
// See-through near the viewer, more opaque and sky-coloured towards the horizon, with sun glints.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;

uniform vec4 shallowColor;
uniform vec4 deepColor;
uniform float opacity;
uniform float glossiness;
uniform float time;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 viewPosition;
uniform vec3 skyColor;
uniform vec3 fogColor;
uniform vec2 fogRange;

#define MAX_SHADOWS 16
uniform int shadowCount;
uniform vec4 shadowSpots[MAX_SHADOWS];
uniform vec2 shadowLooks[MAX_SHADOWS];

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(viewPosition - fragPosition);
    float facing = clamp(dot(n, toEye), 0.0, 1.0);
    float fresnel = pow(1.0 - facing, 4.0);

    // Gentle moving ripples in the colour, so still water does not look flat.
    float ripple = sin(fragPosition.x * 1.3 + time * 0.9) * sin(fragPosition.z * 1.1 - time * 0.7);
    vec3 water = mix(deepColor.rgb, shallowColor.rgb, clamp(0.45 + 0.35 * n.y - 0.25 * fresnel + ripple * 0.05, 0.0, 1.0));
    vec3 color = mix(water, skyColor, fresnel * 0.7);

    vec3 toSun = normalize(-sunDirection);
    vec3 halfway = normalize(toSun + toEye);
    float glint = pow(max(dot(n, halfway), 0.0), 160.0) * glossiness * 2.0;
    color += sunColor * glint;

    float shade = 0.0;
    for (int i = 0; i < MAX_SHADOWS; i++)
    {
        if (i >= shadowCount) break;
        vec4 s = shadowSpots[i];
        float h = max(s.y - fragPosition.y, 0.0);
        float r = s.w * (1.0 + 0.25 * h);
        vec2 off = fragPosition.xz - s.xz;
        if (dot(off, off) > r * r) continue;
        float fade = 1.0 - clamp(h / max(shadowLooks[i].y, 0.01), 0.0, 1.0);
        shade = max(shade, (1.0 - smoothstep(r * 0.25, r, length(off))) * shadowLooks[i].x * fade * 0.6);
    }
    color *= 1.0 - shade;

    float alpha = clamp(mix(opacity, 1.0, fresnel) + glint, 0.0, 1.0);
    float dist = length(viewPosition - fragPosition);
    float fog = smoothstep(fogRange.x, fogRange.y, dist);
    color = mix(color, fogColor, fog);
    alpha = mix(alpha, 1.0, fog);
    finalColor = vec4(color, alpha);
}
