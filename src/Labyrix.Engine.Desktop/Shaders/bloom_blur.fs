#version 330

// One direction of a separable Gaussian: nine texels through five bilinear taps.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
// one texel along the blur's direction
uniform vec2 u_step;

out vec4 finalColor;

void main()
{
    vec3 s = texture(texture0, fragTexCoord).rgb * 0.2270270270;
    vec2 a = u_step * 1.3846153846;
    vec2 b = u_step * 3.2307692308;
    s += (texture(texture0, fragTexCoord + a).rgb + texture(texture0, fragTexCoord - a).rgb) * 0.3162162162;
    s += (texture(texture0, fragTexCoord + b).rgb + texture(texture0, fragTexCoord - b).rgb) * 0.0702702703;
    finalColor = vec4(s, 1.0);
}
