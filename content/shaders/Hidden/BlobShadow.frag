#version 330
// vertex: Lit
// queue: 2500
// A soft dark disc on a flat quad; the instance colour's alpha is its strength.

in vec2 fragTexCoord;
in vec4 fragColor;

out vec4 finalColor;

void main()
{
    float r = length(fragTexCoord * 2.0 - 1.0);
    float a = 1.0 - smoothstep(0.35, 1.0, r);
    finalColor = vec4(0.0, 0.0, 0.0, a * a * fragColor.a);
}
