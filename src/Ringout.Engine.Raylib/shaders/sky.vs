#version 330
// A large sphere around the camera. The gradient from the horizon up and down is worked out per
// vertex (it changes slowly over the dome); the sun's glow, a small bright spot, per pixel.
in vec3 vertexPosition;
uniform mat4 mvp;
uniform vec3 topColor;
uniform vec3 horizonColor;
uniform vec3 bottomColor;
out vec3 direction;
out vec3 gradient;

void main()
{
    direction = vertexPosition;
    float up = normalize(vertexPosition).y;
    gradient = up >= 0.0
        ? mix(horizonColor, topColor, pow(clamp(up, 0.0, 1.0), 0.6))
        : mix(horizonColor, bottomColor, pow(clamp(-up, 0.0, 1.0), 0.5));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
