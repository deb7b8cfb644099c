#version 330
// vertex: Lit
// A costume's shirt: the material colour and a second one ("secondColor") laid out by a pattern over the mesh's
// texture coordinates (u round the body, v from the top down), then lit as the standard look.
// Keywords: STRIPES (bands round the body, "bands" of them), SPOTS (dots in offset rows), TWO_TONE (upper and lower
// halves), TIGER (wavy, tapering dark stripes down the body).

in vec3 worldPosition;
in vec3 worldNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec3 cameraPosition;
uniform vec3 toLight;
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform vec3 fog;          // start, end, on
uniform vec4 secondColor;
uniform float bands;

out vec4 finalColor;

const float TAU = 6.2831853;

// 1 inside an edge at 0, 0 outside, softened over about a pixel.
float inside(float signedDistance)
{
    float w = max(fwidth(signedDistance), 1e-4);
    return 1.0 - smoothstep(-w, w, signedDistance);
}

float pattern(vec2 uv)
{
#if defined(STRIPES)
    float n = bands > 0.5 ? bands : 6.0;
    return inside(abs(fract(uv.y * n) - 0.5) - 0.25);
#elif defined(SPOTS)
    // Whole numbers of columns round the body, so the seam at u = 0 does not show.
    vec2 cell = vec2(uv.x * 10.0, uv.y * 6.0);
    cell.x += 0.5 * mod(floor(cell.y), 2.0);
    vec2 f = fract(cell) - 0.5;
    return inside(length(f * vec2(1.0, 0.9)) - 0.27);
#elif defined(TWO_TONE)
    return inside(0.5 - uv.y);
#elif defined(TIGER)
    float wave = 0.06 * sin(uv.y * 11.0 + sin(uv.x * TAU * 3.0) * 2.0);
    float s = fract(uv.x * 9.0 + wave);
    // Wide at the shoulders, thinning toward the waist.
    float width = mix(0.2, 0.07, clamp(uv.y, 0.0, 1.0));
    return inside(abs(s - 0.5) - width);
#else
    return 0.0;
#endif
}

void main()
{
    vec3 base = mix(fragColor.rgb, secondColor.rgb, pattern(fragTexCoord));
    vec3 n = normalize(worldNormal);
    float facing = dot(n, toLight);
    float diffuse = max(facing, 0.0) * 0.8 + (facing * 0.5 + 0.5) * 0.2;
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 c = base * (ambient + lightColor * diffuse);
    if (fog.z > 0.5)
    {
        float d = distance(worldPosition, cameraPosition);
        c = mix(c, fogColor, clamp((d - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0));
    }
    finalColor = vec4(c, fragColor.a);
}
