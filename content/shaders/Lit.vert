#version 330
// The vertex stage of every mesh shader. Meshes are drawn instanced: each instance brings its model matrix and its
// colour (the material colour) in the instance buffer at the fixed locations 8..12.
// Keywords the engine sets for the standard look: FLAT (every face of the mesh is flat, its corners sharing one
// normal, so its light is the same all over it and is worked out once per corner and carried in the colour); NOFOG
// (nothing drawn is as far as the fog starts, so the fragment stage needs no world position).

layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in vec4 instanceColor;

uniform mat4 viewProjection;
#ifdef FLAT
uniform vec3 toLight;
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
#endif

out vec3 worldPosition;
out vec3 worldNormal;
out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    // Normals under a scale that differs per axis: divide by the squared axis lengths (the inverse transpose
    // without the inverse, valid while there is no skew).
    mat3 m = mat3(instanceModel);
    vec3 axisLengths2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
    vec3 normal = m * (vertexNormal / axisLengths2);
#ifdef FLAT
    // The same sums the fragment stage makes for a curved face.
    vec3 n = normalize(normal);
    float facing = dot(n, toLight);
    float diffuse = max(facing, 0.0) * 0.8 + (facing * 0.5 + 0.5) * 0.2;
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    fragColor = vec4(instanceColor.rgb * (ambient + lightColor * diffuse), instanceColor.a);
#else
    worldNormal = normal;
    fragColor = instanceColor;
#endif
#ifndef NOFOG
    worldPosition = world.xyz;
#endif
    fragTexCoord = vertexTexCoord;
    gl_Position = viewProjection * world;
}
