#version 330

// A soft blur in one pass: nine bilinear taps a texel and a half apart, each the mean of four
// texels, weigh a 6 x 6 neighbourhood like a small Gaussian.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
// one texel of the source, times the spread of the taps
uniform vec2 u_step;

out vec4 finalColor;

void main()
{
    vec3 s = texture(texture0, fragTexCoord).rgb * 0.25;
    s += (texture(texture0, fragTexCoord + vec2(u_step.x, 0.0)).rgb + texture(texture0, fragTexCoord - vec2(u_step.x, 0.0)).rgb
        + texture(texture0, fragTexCoord + vec2(0.0, u_step.y)).rgb + texture(texture0, fragTexCoord - vec2(0.0, u_step.y)).rgb) * 0.125;
    s += (texture(texture0, fragTexCoord + u_step).rgb + texture(texture0, fragTexCoord - u_step).rgb
        + texture(texture0, fragTexCoord + vec2(u_step.x, -u_step.y)).rgb + texture(texture0, fragTexCoord - vec2(u_step.x, -u_step.y)).rgb) * 0.0625;
    finalColor = vec4(s, 1.0);
}
