#version 330
// Soft sunlight: a wrapped diffuse term, sky/ground ambient, a gentle highlight and fog that
// melts distant surfaces into the horizon. (The round shadows under the fighters are drawn as
// shapes of their own after the scene, not tested in every pixel here.)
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

out vec4 finalColor;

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

        vec3 toEye = normalize(viewPosition - fragPosition);
        vec3 halfway = normalize(toSun + toEye);
        // Powers by repeated squaring: cheaper than pow() where every pixel is shaded in software.
        float h1 = max(dot(n, halfway), 0.0);
        float h8 = h1 * h1; h8 *= h8; h8 *= h8;
        float spec = h8 * h8 * h8 * glossiness * step(0.0, ndl);   // ^24
        float edge = 1.0 - max(dot(n, toEye), 0.0);
        float rim = edge * edge * edge * 0.18;

        color = base.rgb * (ambient + sunColor * diffuse)
              + sunColor * spec + ambientSky * rim + emission;
    }

    float dist = length(viewPosition - fragPosition);
    float fog = smoothstep(fogRange.x, fogRange.y, dist);
    color = mix(color, fogColor, fog);
    finalColor = vec4(color, base.a);
}
