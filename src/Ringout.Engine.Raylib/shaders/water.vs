#version 330
// The water sheet: two crossing sine waves move the vertices; the normal follows their slope.
// The wave formula matches Water.WaveOffset in the engine. The colour (deep to shallow, the sky
// seen at a grazing angle, gentle ripples) and the fog are worked out here, per vertex: the sheet
// is fine near the arena and they change slowly across it, so the pixels only blend them and add
// the sun's glints.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float time;
uniform vec3 wave;   // height, length, speed

uniform vec4 shallowColor;
uniform vec4 deepColor;
uniform float opacity;
uniform vec3 viewPosition;
uniform vec3 skyColor;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec3 sunDirection;

out vec3 fragNormal;
out vec3 fragHalfway;
out vec4 fragColor;      // rgb: water, a: opacity before glints
out float fragFog;

const float TAU = 6.2831853;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    float k = TAU / max(wave.y, 0.001);
    float a1 = (world.x * 0.8 + world.z * 0.6) * k + time * wave.z * k;
    float a2 = (world.x * -0.35 + world.z * 0.94) * k * 1.7 + time * wave.z * k * 1.3;
    float h = wave.x * (0.65 * sin(a1) + 0.35 * sin(a2));
    float dx = wave.x * (0.65 * cos(a1) * 0.8 * k + 0.35 * cos(a2) * -0.35 * k * 1.7);
    float dz = wave.x * (0.65 * cos(a1) * 0.6 * k + 0.35 * cos(a2) * 0.94 * k * 1.7);
    world.y += h;
    vec3 n = normalize(vec3(-dx, 1.0, -dz));

    vec3 toEye = viewPosition - world.xyz;
    float dist = length(toEye);
    toEye /= max(dist, 1e-4);
    float facing = clamp(dot(n, toEye), 0.0, 1.0);
    float f1 = 1.0 - facing;
    float f2 = f1 * f1;
    float fresnel = f2 * f2;

    // Gentle moving ripples in the colour, so still water does not look flat.
    float ripple = sin(world.x * 1.3 + time * 0.9) * sin(world.z * 1.1 - time * 0.7);
    vec3 water = mix(deepColor.rgb, shallowColor.rgb, clamp(0.45 + 0.35 * n.y - 0.25 * fresnel + ripple * 0.05, 0.0, 1.0));
    fragColor = vec4(mix(water, skyColor, fresnel * 0.7), mix(opacity, 1.0, fresnel));
    fragFog = smoothstep(fogRange.x, fogRange.y, dist);
    fragNormal = n;
    fragHalfway = normalize(-sunDirection) + toEye;
    gl_Position = matProjection * matView * world;
}
