#version 330

// The picture with its blurred bright part added: the copy to the window and the glow in one pass.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D texture1;
uniform float u_strength;

out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    // the glow lands mostly round a bright surface, not on it: tubes keep their colour, the dark around them lights up
    float hi = max(c.r, max(c.g, c.b));
    c += texture(texture1, fragTexCoord).rgb * (u_strength * (1.0 - 0.9 * hi));
    finalColor = vec4(c, 1.0);
}
