#include "Island/Lit.fs"
