#version 330
// The water sheet: two crossing sine waves move the vertices; the normal follows their slope.
// The wave formula matches Water.WaveOffset in the engine.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float time;
uniform vec3 wave;   // height, length, speed

out vec3 fragPosition;
out vec3 fragNormal;
out vec2 fragTexCoord;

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
    fragPosition = world.xyz;
    fragNormal = normalize(vec3(-dx, 1.0, -dz));
    fragTexCoord = vertexTexCoord;
    gl_Position = matProjection * matView * world;
}
