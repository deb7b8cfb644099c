#version 330
// vertex: Lit
// queue: 3000
// A particle: a soft round sprite in the particle's colour; its alpha fades it. Fogged like the scene around it.

in vec3 worldPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec3 cameraPosition;
uniform vec3 fogColor;
uniform vec3 fog;          // start, end, on

out vec4 finalColor;

void main()
{
    float r = length(fragTexCoord * 2.0 - 1.0);
    float a = 1.0 - smoothstep(0.45, 1.0, r);
    // Corners outside the disc must not write, or they would hide later sprites at the same depth.
    if (a <= 0.0) discard;
    vec3 c = fragColor.rgb;
    if (fog.z > 0.5)
    {
        float d = distance(worldPosition, cameraPosition);
        c = mix(c, fogColor, clamp((d - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0));
    }
    finalColor = vec4(c, fragColor.a * a);
}
