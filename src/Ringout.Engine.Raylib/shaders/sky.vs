#version 330
// A large sphere around the camera; its own vertex directions pick the gradient colour.
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 direction;

void main()
{
    direction = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
