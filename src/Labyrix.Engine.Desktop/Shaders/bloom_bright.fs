#version 330

// The bright part of the picture, an eighth of its size: each output texel folds the 8 x 8 texels
// under it through sixteen bilinear taps.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
// one texel of the source
uniform vec2 u_texel;

out vec4 finalColor;

// bright and saturated glows (tubes, lit panels); white fur, pale ground and the dark floor do not
vec3 glow(vec3 c)
{
    float hi = max(c.r, max(c.g, c.b));
    float lo = min(c.r, min(c.g, c.b));
    // only the colour above the grey part glows: a halo of pure hue, not a pale wash
    return (c - lo) * (smoothstep(0.6, 1.0, hi) * smoothstep(0.45, 0.85, hi - lo));
}

void main()
{
    vec3 s = vec3(0.0);
    for (int j = 0; j < 4; j++)
        for (int i = 0; i < 4; i++)
            s += glow(texture(texture0, fragTexCoord + u_texel * vec2(float(i) * 2.0 - 3.0, float(j) * 2.0 - 3.0)).rgb);
    finalColor = vec4(s * 0.0625, 1.0);
}
