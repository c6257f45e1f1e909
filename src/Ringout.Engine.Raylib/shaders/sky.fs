#version 330
in vec3 direction;
uniform vec3 topColor;
uniform vec3 horizonColor;
uniform vec3 bottomColor;
uniform vec3 sunDirection;
uniform vec3 sunColor;
out vec4 finalColor;

void main()
{
    vec3 d = normalize(direction);
    float up = d.y;
    vec3 color = up >= 0.0
        ? mix(horizonColor, topColor, pow(clamp(up, 0.0, 1.0), 0.6))
        : mix(horizonColor, bottomColor, pow(clamp(-up, 0.0, 1.0), 0.5));
    // A soft glow around the sun.
    float sun = max(dot(d, normalize(-sunDirection)), 0.0);
    color += sunColor * (pow(sun, 64.0) * 0.35 + pow(sun, 8.0) * 0.08);
    finalColor = vec4(color, 1.0);
}
