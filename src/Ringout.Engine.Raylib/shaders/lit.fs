#version 330
// Soft sunlight: a wrapped diffuse term, sky/ground ambient, a gentle highlight, round blob
// shadows under the fighters and fog that melts distant surfaces into the horizon.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPosition;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end
uniform float glossiness;
uniform vec3 emission;
uniform int unlit;

#define MAX_SHADOWS 16
uniform int shadowCount;
uniform vec4 shadowSpots[MAX_SHADOWS];   // xyz: the caster's feet, w: radius
uniform vec2 shadowLooks[MAX_SHADOWS];   // x: darkness, y: height at which it has faded

out vec4 finalColor;

float blobShadow(vec3 p, vec3 n)
{
    float dark = 0.0;
    float facingUp = smoothstep(0.2, 0.7, n.y);
    if (facingUp <= 0.0) return 0.0;
    for (int i = 0; i < MAX_SHADOWS; i++)
    {
        if (i >= shadowCount) break;
        vec4 s = shadowSpots[i];
        float above = s.y - p.y;                 // how high the caster is over this point
        if (above < -0.08) continue;             // the point is above the feet: not in this shadow
        float h = max(above, 0.0);
        float r = s.w * (1.0 + 0.25 * h);
        vec2 off = p.xz - s.xz;
        if (dot(off, off) > r * r) continue;    // most points lie outside most shadows
        float fade = 1.0 - clamp(h / max(shadowLooks[i].y, 0.01), 0.0, 1.0);
        float spot = 1.0 - smoothstep(r * 0.25, r, length(off));
        dark = max(dark, spot * shadowLooks[i].x * fade * facingUp);
    }
    return dark;
}

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 base = texel * colDiffuse * fragColor;
    if (base.a < 0.01) discard;

    vec3 color;
    if (unlit == 1)
    {
        color = base.rgb + emission;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 toSun = normalize(-sunDirection);
        float ndl = dot(n, toSun);
        float diffuse = clamp(ndl * 0.75 + 0.25, 0.0, 1.0);      // wrapped: the dark side is not black
        diffuse *= diffuse;
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        float shade = 1.0 - blobShadow(fragPosition, n);

        vec3 toEye = normalize(viewPosition - fragPosition);
        vec3 halfway = normalize(toSun + toEye);
        float spec = pow(max(dot(n, halfway), 0.0), 24.0) * glossiness * step(0.0, ndl);
        float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.18;

        color = base.rgb * (ambient * mix(1.0, shade, 0.6) + sunColor * diffuse * shade)
              + sunColor * spec * shade + ambientSky * rim + emission;
    }

    float dist = length(viewPosition - fragPosition);
    float fog = smoothstep(fogRange.x, fogRange.y, dist);
    color = mix(color, fogColor, fog);
    finalColor = vec4(color, base.a);
}
