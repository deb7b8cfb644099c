#version 330
// The vertex stage of every mesh shader. Meshes are drawn instanced: each instance brings its model matrix and its
// colour (the material colour) in the instance buffer at the fixed locations 8..12.

layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in vec4 instanceColor;

uniform mat4 viewProjection;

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
    worldNormal = m * (vertexNormal / axisLengths2);
    worldPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = instanceColor;
    gl_Position = viewProjection * world;
}
