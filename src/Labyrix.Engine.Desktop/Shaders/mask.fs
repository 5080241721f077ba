#version 330

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 u_color;

out vec4 finalColor;

void main()
{
    finalColor = vec4(u_color.rgb, u_color.a * texture(texture0, fragTexCoord).a);
}
