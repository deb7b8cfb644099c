#version 330
// Blends a camera's image (texture0) with a second camera's image (_MainTex2), either evenly (NO_MASK) or through a
// mask texture compared with _MaskValue, with a soft band _MaskSpread wide.
//   NO_MASK:      0 shows the own image, 1 the second one.
//   mask:         0 shows the second image, 1 the own one; the own image grows where the mask is darkest first.
//   INVERT_MASK:  the other way round, with the mask's light and dark swapped.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _MainTex2;
uniform sampler2D _MaskTex;
uniform float _MaskValue;
uniform float _MaskSpread;

out vec4 finalColor;

void main()
{
    vec4 own = texture(texture0, fragTexCoord);
    vec4 other = texture(_MainTex2, fragTexCoord);
#ifdef NO_MASK
    finalColor = mix(own, other, clamp(_MaskValue, 0.0, 1.0));
#else
    // Camera images are stored bottom-up, the mask top-down.
    float m = texture(_MaskTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)).r;
#ifdef INVERT_MASK
    m = 1.0 - m;
#endif
    float s = max(_MaskSpread, 0.0001);
    float ownWeight = clamp((_MaskValue * (1.0 + s) - m) / s, 0.0, 1.0);
#ifdef INVERT_MASK
    ownWeight = 1.0 - ownWeight;
#endif
    finalColor = mix(other, own, ownWeight);
#endif
}
