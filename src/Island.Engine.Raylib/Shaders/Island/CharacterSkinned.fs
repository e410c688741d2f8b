#include "Island/Character.fs"
