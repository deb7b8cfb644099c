#version 330
// The standard look: one sun, ambient light blended from ground to sky by the normal, optional distance fog.
// Keywords: UNLIT (colour and texture only, no light); UNTEXTURED (set by the engine for a material with no texture);
// FLAT and NOFOG (set by the engine per draw, see Lit.vert).

#ifndef NOFOG
in vec3 worldPosition;
#endif
#ifndef FLAT
in vec3 worldNormal;
#endif
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec3 cameraPosition;
uniform vec3 toLight;
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform vec3 fog;          // start, end, on

out vec4 finalColor;

void main()
{
#ifdef UNTEXTURED
    vec4 albedo = fragColor;
#else
    vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
#endif
#if defined(UNLIT) || defined(FLAT)
    // FLAT: the light came with the colour.
    vec3 c = albedo.rgb;
#else
    vec3 n = normalize(worldNormal);
    float facing = dot(n, toLight);
    // A little wrap-around keeps the shaded side from going flat.
    float diffuse = max(facing, 0.0) * 0.8 + (facing * 0.5 + 0.5) * 0.2;
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 c = albedo.rgb * (ambient + lightColor * diffuse);
#endif
#ifndef NOFOG
    if (fog.z > 0.5)
    {
        float d = distance(worldPosition, cameraPosition);
        c = mix(c, fogColor, clamp((d - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0));
    }
#endif
    finalColor = vec4(c, albedo.a);
}
