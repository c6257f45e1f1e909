#version 330
in vec3 direction;
in vec3 gradient;
uniform vec3 sunDirection;
uniform vec3 sunColor;
out vec4 finalColor;

void main()
{
    // A soft glow around the sun: ^64 and ^8 by repeated squaring.
    float s = max(dot(normalize(direction), normalize(-sunDirection)), 0.0);
    float s2 = s * s; float s4 = s2 * s2; float s8 = s4 * s4; float s64 = s8 * s8; s64 *= s64; s64 *= s64;
    finalColor = vec4(gradient + sunColor * (s64 * 0.35 + s8 * 0.08), 1.0);
}
