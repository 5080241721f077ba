#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 u_color;
uniform vec3 u_emission;
uniform int u_transparent;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * u_color * fragColor;
    if (u_transparent == 0 && c.a < 0.5)
        discard;
    finalColor = vec4(c.rgb + u_emission, u_transparent == 1 ? c.a : 1.0);
}
