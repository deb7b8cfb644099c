#version 330
// Text from a signed-distance font atlas: crisp at any size, with an outline. The atlas alpha is 0.5 on the glyph's
// edge and falls by about 0.25 per atlas pixel outwards.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 outlineColor;
uniform float outlineWidth;   // 0 (none) .. 0.45

out vec4 finalColor;

void main()
{
    float d = texture(texture0, fragTexCoord).a;
    float w = max(fwidth(d) * 0.75, 0.002);
    float fill = smoothstep(0.5 - w, 0.5 + w, d);
    float edge = 0.5 - outlineWidth;
    float cover = smoothstep(edge - w, edge + w, d);
    vec4 outline = vec4(outlineColor.rgb, outlineColor.a * fragColor.a);
    vec4 c = mix(outline, fragColor, fill);
    finalColor = vec4(c.rgb, c.a * cover);
}
