#version 330

in vec2 fragTexCoord;

uniform vec3 u_skyTop;
uniform vec3 u_skyHorizon;
// camera basis scaled by the half extents of the view at unit distance
uniform vec3 u_forward;
uniform vec3 u_right;
uniform vec3 u_up;
uniform int u_orthographic;

out vec4 finalColor;

void main()
{
    vec3 dir = u_orthographic == 1 ? u_forward + u_up * fragTexCoord.y * 0.5 : normalize(u_forward + u_right * fragTexCoord.x + u_up * fragTexCoord.y);
    float h = clamp(dir.y, 0.0, 1.0);
    vec3 c = mix(u_skyHorizon, u_skyTop, pow(h, 0.55));
    // below the horizon the sky darkens a little towards the ground
    c = dir.y < 0.0 ? mix(u_skyHorizon, u_skyHorizon * 0.8, clamp(-dir.y * 3.0, 0.0, 1.0)) : c;
    finalColor = vec4(c, 1.0);
}
